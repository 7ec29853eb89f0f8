
using ParkGuide.Engine.Rendering;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// A picture (sprite) tinted by a colour; the override sprite, when set, is shown instead.
/// With no sprite it is a plain coloured rectangle.
/// </summary>
public sealed class Image : UiWidget
{
    public override bool BlocksPointer => true;

    public Texture? Sprite { get; set; }
    public Texture? OverrideSprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; }

    public Texture? ShownSprite => OverrideSprite ?? Sprite;
}
