
using ParkGuide.Engine.Rendering;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// The root of one screen. Its rectangle is the whole window; only enabled canvases on
/// active objects are drawn and take input. Higher sort orders draw on top.
/// </summary>
public sealed class Canvas : UiWidget
{
    public int SortOrder { get; set; }

    /// <summary>Dims everything below the canvas (for pop-ups over the map).</summary>
    public Color? Backdrop { get; set; }

    // The scene's UI runs from its first canvas on, whether or not anything has asked for it yet.
    protected internal override void Awake() => _ = Scene.Ui;
}
