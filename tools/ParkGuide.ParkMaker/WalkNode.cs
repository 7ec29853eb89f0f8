using System.Numerics;

namespace ParkGuide.ParkMaker;

/// <summary>A walkway node of the map: name, position (x, z) and the ordered nodes it leads to.</summary>
public sealed class WalkNode
{
    public WalkNode(string name, Vector2 pos, float width)
    {
        Name = name;
        Pos = pos;
        Width = width;
    }

    public string Name { get; }
    public Vector2 Pos { get; }
    /// <summary>Width of the widest walkway meeting here (for drawing).</summary>
    public float Width { get; set; }
    public List<WalkNode> Connected { get; } = new();
    /// <summary>The nodes of <see cref="Connected"/> reached by a flight of steps.</summary>
    public List<WalkNode> Steps { get; } = new();
}
