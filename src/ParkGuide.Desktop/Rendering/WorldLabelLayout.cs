namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Places the map's name labels: each at its object's projected position (plus its lift),
/// hidden behind the camera or off screen, and dropped where it would overlap a label of
/// higher priority (on equal priority the one earlier in the scene wins) or a control of the
/// screens drawn over the map (a name half hidden under a button reads as nothing).
/// </summary>
public static class WorldLabelLayout
{
    public const float PadX = 8;
    public const float PadY = 3;

    public readonly record struct Placed(WorldLabel Label, RectF Pill, Vec2 TextAt);

    public static List<Placed> Place(IReadOnlyList<WorldLabel> labels, Camera camera, ScreenInfo screen, TextMetrics metrics,
        IReadOnlyList<RectF>? covered = null)
    {
        var candidates = new List<(WorldLabel Label, RectF Pill, Vec2 TextAt, int Order)>();
        var window = new RectF(0, 0, screen.Width, screen.Height);
        for (var i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.Text.Length == 0) continue;
            var p = camera.WorldToScreenPoint(l.SceneObject.WorldPosition + new Vec3(0, l.Lift, 0));
            if (p.Z <= camera.Near || float.IsNaN(p.X) || float.IsNaN(p.Y)) continue;
            var anchor = new Vec2(p.X, screen.Height - p.Y);
            if (!window.Contains(anchor)) continue;
            var w = metrics.MeasureWidth(l.Text, l.FontSize, bold: true);
            var h = metrics.LineHeight(l.FontSize);
            // The label sits centred just above its point.
            var pill = new RectF(anchor.X - w / 2 - PadX, anchor.Y - h - 2 * PadY, w + 2 * PadX, h + 2 * PadY);
            // A label near the edge slides inwards rather than being cut off.
            var x = Math.Clamp(pill.X, 0, MathF.Max(0, screen.Width - pill.W));
            var y = Math.Clamp(pill.Y, 0, MathF.Max(0, screen.Height - pill.H));
            pill = pill with { X = x, Y = y };
            candidates.Add((l, pill, new Vec2(pill.X + PadX, pill.Y + PadY), i));
        }
        var placed = new List<Placed>();
        foreach (var c in candidates.OrderByDescending(c => c.Label.Priority).ThenBy(c => c.Order))
        {
            if (placed.Any(p => p.Pill.Overlaps(c.Pill))) continue;
            if (covered != null && covered.Any(r => r.Overlaps(c.Pill))) continue;
            placed.Add(new Placed(c.Label, c.Pill, c.TextAt));
        }
        return placed;
    }
}
