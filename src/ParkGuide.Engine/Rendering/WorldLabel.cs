using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Rendering;

/// <summary>A text drawn on screen above the object's position on the map (place names).</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 16;
    public Color Color { get; set; } = Color.White;
    /// <summary>Lift above the object, in scene units, before projecting.</summary>
    public float Lift { get; set; }
    /// <summary>Higher wins when two labels would overlap.</summary>
    public int Priority { get; set; }
}
