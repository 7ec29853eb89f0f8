namespace ParkGuide.ParkMaker.Osm;

/// <summary>The input cannot be built into a park: not OpenStreetMap data, or no walkway in it. One line for the operator.</summary>
public sealed class OsmFormatException(string message) : Exception(message);
