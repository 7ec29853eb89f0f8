using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// A window onto a taller content object (a child with a vertical stack). The normalized
/// position runs from 1 (top of the content shown) to 0 (bottom shown); drags and the wheel
/// over it scroll it, and what lies outside it is clipped.
/// </summary>
public sealed class ScrollView : UiWidget
{
    public override bool BlocksPointer => true;

    private float _normalized = 1;

    public SceneObject? Content { get; set; }

    /// <summary>Pixels scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 48;

    public float verticalNormalizedPosition
    {
        get => _normalized;
        set => _normalized = Math.Clamp(value, 0, 1);
    }

    /// <summary>How much taller the content is than the view, as last laid out.</summary>
    public float Overflow { get; internal set; }

    /// <summary>Scrolls by pixels (positive shows content further down).</summary>
    public void ScrollBy(float pixels)
    {
        if (Overflow <= 0) { _normalized = 1; return; }
        verticalNormalizedPosition = _normalized - pixels / Overflow;
    }
}
