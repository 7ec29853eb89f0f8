using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Ui;

/// <summary>
/// Lays out its active children top to bottom in child order, full width, each as tall as it
/// measures. Inside a scroll view its height grows with its children and the view scrolls it.
/// </summary>
public sealed class VerticalStack : UiWidget
{
    public float Spacing { get; set; } = 8;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>The height of all children laid out at this width.</summary>
    public override float? ContentHeight(float width, TextMetrics metrics)
    {
        var inner = width - PaddingLeft - PaddingRight;
        var h = PaddingTop + PaddingBottom;
        var n = 0;
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null) continue;
            h += r.MeasureHeight(inner, metrics);
            n++;
        }
        return h + Math.Max(0, n - 1) * Spacing;
    }
}
