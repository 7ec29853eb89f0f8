namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Places the map's name labels: each just above its object's projected top (the object's
/// position plus its lift). A label that would cover a label of higher priority (on equal
/// priority the one earlier in the scene wins) or a control of the screens drawn over the map
/// (a name half hidden under a button reads as nothing) moves to the first free spot beside its
/// point: below, right, left, then rows further up or down. Only when every spot is taken is it
/// dropped. A tall model seen from close by has its top above the window or behind the camera;
/// its name then stands at the highest point of the model that shows, so a place in view keeps
/// its name at every zoom.
/// </summary>
public static class WorldLabelLayout
{
    public const float PadX = 8;
    public const float PadY = 3;
    /// <summary>Space between a label and its point, or between the rows of spots.</summary>
    public const float Gap = 4;

    public readonly record struct Placed(WorldLabel Label, RectF Pill, Vec2 TextAt);

    public static List<Placed> Place(IReadOnlyList<WorldLabel> labels, Camera camera, ScreenInfo screen, TextMetrics metrics,
        IReadOnlyList<RectF>? covered = null)
    {
        var candidates = new List<(WorldLabel Label, Vec2 Anchor, float W, float H, int Order)>();
        var window = new RectF(0, 0, screen.Width, screen.Height);
        for (var i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.Text.Length == 0) continue;
            var h = MathF.Max(metrics.LineHeight(l.FontSize), l.Icon != null ? WorldLabel.IconSize : 0) + 2 * PadY;
            if (Anchor(l, camera, screen, window, h) is not { } anchor) continue;
            var w = metrics.MeasureWidth(l.Text, l.FontSize, bold: true) + 2 * PadX + IconRoom(l);
            candidates.Add((l, anchor, w, h, i));
        }
        var placed = new List<Placed>();
        // Higher priority first, then the scene's order.
        int[] order = [], scratch = [];
        StableOrder.Sort(ref order, ref scratch, candidates.Count, (a, b) =>
        {
            var byPriority = candidates[b].Label.Priority.CompareTo(candidates[a].Label.Priority);
            return byPriority != 0 ? byPriority : candidates[a].Order.CompareTo(candidates[b].Order);
        });
        for (var n = 0; n < candidates.Count; n++)
        {
            var c = candidates[order[n]];
            foreach (var spot in Spots(c.Anchor, c.W, c.H, screen))
            {
                if (Overlaps(placed, spot) || (covered != null && Overlaps(covered, spot))) continue;
                var textTop = spot.Y + (spot.H - metrics.LineHeight(c.Label.FontSize)) / 2;
                placed.Add(new Placed(c.Label, spot, new Vec2(spot.X + PadX + IconRoom(c.Label), textTop)));
                break;
            }
        }
        return placed;
    }

    /// <summary>The room an icon takes before the name.</summary>
    private static float IconRoom(WorldLabel l) => l.Icon != null ? WorldLabel.IconSize + WorldLabel.IconGap : 0;

    private static bool Overlaps(List<Placed> placed, RectF spot)
    {
        for (var i = 0; i < placed.Count; i++)
            if (placed[i].Pill.Overlaps(spot)) return true;
        return false;
    }

    private static bool Overlaps(IReadOnlyList<RectF> covered, RectF spot)
    {
        for (var i = 0; i < covered.Count; i++)
            if (covered[i].Overlaps(spot)) return true;
        return false;
    }

    /// <summary>
    /// The window point the label hangs from (origin top-left): the object's top when it shows,
    /// else the highest point of its upright that shows with room for a label above it, else
    /// none (the object is out of view).
    /// </summary>
    private static Vec2? Anchor(WorldLabel l, Camera camera, ScreenInfo screen, RectF window, float labelHeight)
    {
        var foot = l.SceneObject.WorldPosition;
        Vec2? At(float lift)
        {
            var p = camera.WorldToScreenPoint(foot + new Vec3(0, lift, 0));
            if (p.Z <= camera.Near || float.IsNaN(p.X) || float.IsNaN(p.Y)) return null;
            var at = new Vec2(p.X, screen.Height - p.Y);
            return window.Contains(at) ? at : null;
        }
        if (At(l.Lift) is { } top) return top;
        if (l.Lift <= 0 || At(0) is not { } bottom) return null;
        // The upright's part in view runs from its foot up to where it leaves the window (or
        // goes behind the camera): search for that height, keeping a label's height below the edge.
        bool Fits(float lift) => At(lift) is { } a && a.Y >= labelHeight + Gap;
        if (!Fits(0)) return bottom;
        float lo = 0, hi = l.Lift;
        for (var i = 0; i < 16; i++)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid;
            else hi = mid;
        }
        return At(lo) ?? bottom;
    }

    /// <summary>
    /// The spots a label of that size may take around its point, nearest first, each slid
    /// inside the window: just above, just below, right, left, then rows further up and down
    /// (centred on the point, or ending or starting at it), at most three rows away.
    /// </summary>
    private static IEnumerable<RectF> Spots(Vec2 a, float w, float h, ScreenInfo screen)
    {
        RectF Inside(float x, float y) => new(
            Math.Clamp(x, 0, MathF.Max(0, screen.Width - w)), Math.Clamp(y, 0, MathF.Max(0, screen.Height - h)), w, h);
        yield return Inside(a.X - w / 2, a.Y - h);
        yield return Inside(a.X - w / 2, a.Y + Gap);
        yield return Inside(a.X + Gap, a.Y - h / 2);
        yield return Inside(a.X - w - Gap, a.Y - h / 2);
        for (var row = 0; row <= MaxRowsAway; row++)
        {
            foreach (var y in new[] { a.Y - h - row * (h + Gap), a.Y + Gap + row * (h + Gap) })
            {
                if (row > 0) yield return Inside(a.X - w / 2, y);
                yield return Inside(a.X - w + PadX, y);
                yield return Inside(a.X - PadX, y);
            }
        }
    }

    public const int MaxRowsAway = 3;
}
