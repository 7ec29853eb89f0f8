using System.Collections;

namespace ParkGuide.MapView;

// Showing several points at once (a route from the visitor to its destination) and keeping
// one point in view while it moves (follow mode).
public sealed partial class MapCamera
{
    /// <summary>Height steps tried when looking for the closest view that shows every point (a share of the height above 1).</summary>
    public const float FrameHeightStep = 0.05f;
    /// <summary>
    /// The highest view a framing may take when the scene's own zoom-out limit cannot show the
    /// points; the limit is raised to it, so the guest can zoom out as far.
    /// </summary>
    public const float FramingCeiling = 40f;
    /// <summary>Share of the way to the followed point closed per second.</summary>
    public const float FollowRate = 4f;
    /// <summary>Steps from the middle of the points to the last one when they cannot all be shown.</summary>
    public const int LastPointSteps = 10;

    /// <summary>Window pixels (origin top-left) that the map's controls cover at the top and the bottom.</summary>
    public readonly record struct Insets(float Top, float Bottom, float Side);

    /// <summary>
    /// Glides (x, y and z) to the lowest view, no lower than the present one, in which every
    /// point shows inside the window less the insets. When the zoom-out limit is too low for
    /// that, the limit is raised as far as needed (up to <see cref="FramingCeiling"/>); only
    /// when even that cannot show them all is the last point (a route's destination) kept in
    /// view. A glide under way gives way to this one.
    /// </summary>
    public void frameAll(IReadOnlyList<Vec3> points, Insets insets)
    {
        if (points.Count == 0) return;
        var goal = FramingView(points, insets);
        StopTask(nameof(autoScrollToCo));
        StopTask(nameof(glideToCo));
        midAutoScroll = true;
        StartTask(glideToCo(goal), nameof(glideToCo));
    }

    /// <summary>The camera position that frames the points (the camera itself is left where it was).</summary>
    public Vec3 FramingView(IReadOnlyList<Vec3> points, Insets insets)
    {
        var start = Position;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
        }
        var centre = new Vec2((x0 + x1) / 2, (z0 + z1) / 2);
        var best = start;
        // Dozens of casts follow while only the camera moves: the colliders are taken once.
        _ground = GroundWhileMoving();
        try
        {
            var ceiling = MathF.Max(maxY, FramingCeiling);
            for (var y = MathF.Max(minY, MathF.Min(start.Y, maxY)); ; y += FrameHeightStep * MathF.Max(1, y))
            {
                y = MathF.Min(y, ceiling);
                best = CentredAt(centre, y, insets);
                if (AllInside(points, insets) || y >= ceiling) break;
            }
            // The zoom-out limit allows this view, so the guest may pinch out as far as the framing went.
            if (best.Y > maxY) maxY = best.Y;
            // Too far apart for one view: slide towards the last point until it shows.
            var last = new Vec2(points[^1].X, points[^1].Z);
            for (var i = 1; i <= LastPointSteps && !AllInside(points, insets) && !AllInside([points[^1]], insets); i++)
                best = CentredAt(Vec2.Lerp(centre, last, i / (float)LastPointSteps), best.Y, insets);
        }
        finally
        {
            Position = start;
            calculateCameraBounds();
            _ground = null;
        }
        return best;
    }

    /// <summary>Puts the camera at height y so that the middle of the free part of the window sees the point, within the bounds at that height.</summary>
    private Vec3 CentredAt(Vec2 point, float y, Insets insets)
    {
        Position = new Vec3(point.X, y, point.Y);
        calculateCameraBounds();
        // The middle of the free part of the window, not of the whole window, sees the point.
        var screen = Platform.Screen;
        var midY = 1 - (insets.Top + (screen.Height - insets.Top - insets.Bottom) / 2) / screen.Height;
        var seen = GroundSeenAt(new Vec2(0.5f, midY));
        var dz = seen is { } s ? Position.Z - s.Z : viewDz;
        var p = new Vec3(Within(point.X, minX, maxX), y, Within(point.Y + dz, minZ, maxZ));
        Position = p;
        return p;
    }

    private bool AllInside(IReadOnlyList<Vec3> points, Insets insets)
    {
        var view = View;
        if (view == null) return true;
        var screen = Platform.Screen;
        foreach (var p in points)
        {
            var s = view.WorldToScreenPoint(p);
            var top = screen.Height - s.Y;
            if (s.Z <= 0 || s.X < insets.Side || s.X > screen.Width - insets.Side || top < insets.Top || top > screen.Height - insets.Bottom)
                return false;
        }
        return true;
    }

    /// <summary>Thirty eased steps to a camera position in all three axes; the bounds follow the height.</summary>
    public IEnumerator glideToCo(Vec3 goal)
    {
        var start = Position;
        for (var i = 0; i < AutoScrollSteps; i++)
        {
            var s = Math.Clamp(i / (float)(AutoScrollSteps - 1), 0f, 1f);
            Position = start + (goal - start) * (3 * s * s - 2 * s * s * s);
            calculateCameraBounds();
            yield return new WaitForSeconds(AutoScrollStepSeconds);
        }
        midAutoScroll = false;
    }

    /// <summary>Whether a map point shows inside the window less the insets.</summary>
    public bool shows(Vec3 point, Insets insets) => AllInside([point], insets);

    /// <summary>One frame of following: closes part of the way to the view centred on the point, within the bounds.</summary>
    public void followStep(Vec3 point, float deltaTime)
    {
        if (midAutoScroll) return;
        var goal = clipToParkBounds(new Vec2(point.X, point.Z + viewDz));
        var k = Math.Clamp(deltaTime * FollowRate, 0f, 1f);
        var p = Position;
        p.X += (goal.X - p.X) * k;
        p.Z += (goal.Y - p.Z) * k;
        Position = p;
    }
}
