using System.Numerics;

namespace ParkGuide.ParkMaker;

/// <summary>
/// A place of the park. <see cref="Walk"/> names the walkway its entrance joins ("N" north walk,
/// "M" middle avenue, "P" quay promenade, "Pier1".."Pier3"); <see cref="Door"/> is the spot of
/// the entrance on the map.
/// </summary>
public sealed record Place(
    string Name, PlaceKind Kind, string Model, Vector2 Pos, string Walk, Vector2 Door,
    string Slug, bool Redirect = false);
