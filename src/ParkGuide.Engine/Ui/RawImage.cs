
using ParkGuide.Engine.Rendering;

namespace ParkGuide.Engine.Ui;

/// <summary>Shows a texture as it is (downloaded pictures), fitted inside its rectangle.</summary>
public sealed class RawImage : UiWidget
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Fit the whole picture, keeping its proportions.</summary>
    public bool PreserveAspect { get; set; } = true;
}
