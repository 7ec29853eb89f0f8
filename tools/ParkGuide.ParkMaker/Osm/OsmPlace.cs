using System.Numerics;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// A place of a park built from map data: every feature of one kind and one name (a ride's
/// station building and its track, say), where it stands on the map, its entrance if the data
/// has one, and what the guest reads about it.
/// </summary>
public sealed class OsmPlace
{
    public required string Name { get; set; }
    public required PlaceKind Kind { get; init; }
    /// <summary>What the tags call it, as a guest reads it ("Roller coaster", "Toilets").</summary>
    public required string KindLabel { get; init; }
    /// <summary>The look given to a place without a building of its own (a model of the park maker).</summary>
    public required string Model { get; init; }
    public bool Named { get; init; }
    /// <summary>Which tag the name came from ("name", "ref", "brand", "operator", "description") or how it was made.</summary>
    public string NameSource { get; set; } = "name";
    public List<OsmWay> Ways { get; } = new();
    public List<OsmNode> Nodes { get; } = new();
    /// <summary>Map position (x, z) of the place object.</summary>
    public Vector2 Pos { get; set; }
    /// <summary>The entrance node on the place's outline, where routes end.</summary>
    public OsmNode? Entrance { get; set; }
    public Vector2 EntrancePos { get; set; }
    public string Description { get; set; } = "";
    /// <summary>Opening hours the park's own content gives, over the map's.</summary>
    public string? Hours { get; set; }
    public List<string> Menu { get; } = new();

    /// <summary>Puts a place the data has nothing of (no way, no node) on the map.</summary>
    public OsmPlace At(Vector2 pos)
    {
        Pos = pos;
        return this;
    }

    /// <summary>The spot routes lead to: the entrance, else the place itself.</summary>
    public Vector2 Target => Entrance != null ? EntrancePos : Pos;

    /// <summary>The merged tags of its features, first value of a key winning.</summary>
    public string? Tag(string key)
    {
        foreach (var w in Ways)
            if (w.Tags.TryGetValue(key, out var v)) return v;
        foreach (var n in Nodes)
            if (n.Tags.TryGetValue(key, out var v)) return v;
        return null;
    }
}
