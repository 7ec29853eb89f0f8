using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// The placement of a UI object inside its parent's rectangle (one per UI object). The anchor
/// gives fractions of the parent, from its top-left (0, 0) to its bottom-right (1, 1); the
/// offsets then move the edges by pixels: left and top by <see cref="OffsetMin"/>, right and
/// bottom by <see cref="OffsetMax"/>. Inside a vertical stack the stack places the object and
/// only its height counts.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 AnchorMin { get; set; } = Vec2.Zero;
    public Vec2 AnchorMax { get; set; } = Vec2.One;
    public Vec2 OffsetMin { get; set; }
    public Vec2 OffsetMax { get; set; }

    /// <summary>Height in a vertical stack; null: the object's content decides (wrapped text, children).</summary>
    public float? PreferredHeight { get; set; }

    /// <summary>The rectangle laid out in the last frame, in window pixels.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The visible part after clipping by scroll views.</summary>
    public RectF ClipRect { get; internal set; }

    /// <summary>Places the object by anchors and pixel offsets.</summary>
    public UiRect Place(float anchorX0, float anchorY0, float anchorX1, float anchorY1,
        float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = new Vec2(anchorX0, anchorY0);
        AnchorMax = new Vec2(anchorX1, anchorY1);
        OffsetMin = new Vec2(left, top);
        OffsetMax = new Vec2(right, bottom);
        return this;
    }

    /// <summary>The height the object wants in a stack of the given width.</summary>
    public float MeasureHeight(float width, TextMetrics metrics)
    {
        if (PreferredHeight is { } h) return h;
        float best = 0;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiWidget w && w.ContentHeight(width, metrics) is { } ch)
                best = MathF.Max(best, ch);
        return best;
    }
}
