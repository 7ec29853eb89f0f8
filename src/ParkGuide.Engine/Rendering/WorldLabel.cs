using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Rendering;

/// <summary>A text drawn on screen above the object's position on the map (place names).</summary>
public sealed class WorldLabel : Component
{
    private string _text = "";

    /// <summary>The name shown; one longer than a map can carry is cut with an ellipsis.</summary>
    public string Text
    {
        get => _text;
        set => _text = TextLimits.Shown(value, TextLimits.MaxNameChars);
    }
    public float FontSize { get; set; } = 16;
    public Color Color { get; set; } = Color.White;
    /// <summary>Lift above the object, in scene units, before projecting.</summary>
    public float Lift { get; set; }
    /// <summary>Higher wins when two labels would overlap.</summary>
    public int Priority { get; set; }
}
