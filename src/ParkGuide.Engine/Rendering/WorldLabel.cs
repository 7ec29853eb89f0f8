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
    /// <summary>A small picture drawn before the name, inside its pill (the kind of place), or null.</summary>
    public Texture? Icon { get; set; }

    /// <summary>How large the icon shows, in window pixels, and the room between it and the name.</summary>
    public const float IconSize = 24;
    public const float IconGap = 5;
}
