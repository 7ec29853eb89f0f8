using ParkGuide.IntegrationTests.Guide;
using ParkGuide.Tracking;

namespace ParkGuide.IntegrationTests.Tracking;

/// <summary>A built park pulls a fix onto a walkway from as far as a phone's GPS usually errs; the demo park keeps its own reach.</summary>
public sealed class SnapReachTests
{
    private const double MetresPerUnit = 219 * 0.3048;

    /// <summary>The distance on the map from a point to the nearest walkway piece.</summary>
    private static float ToWalkway(Routing.Path path, Vec2 p) => path.segments.Min(s =>
    {
        Vec2 a = new(s.end1.WorldPosition.X, s.end1.WorldPosition.Z), b = new(s.end2.WorldPosition.X, s.end2.WorldPosition.Z);
        var t = Math.Clamp(Vec2.Dot(p - a, b - a) / Vec2.Dot(b - a, b - a), 0, 1);
        return Vec2.Distance(p, a + t * (b - a));
    });

    [Theory]
    [InlineData(8, true)]
    [InlineData(13, true)]
    [InlineData(25, false)]
    public void A_fix_beside_a_walkway_of_a_built_park_is_snapped_within_about_fifteen_metres(double metres, bool snapped)
    {
        using var rig = new GuideRig(options: new HeadlessOptions { ParkDir = System.IO.Path.Combine(RepoPaths.Root, "parks", "familypark") }).OnTheMap();
        var path = rig.Path;
        var offset = (float)(metres / MetresPerUnit);
        // A point that far beside the middle of a piece and no nearer to any other.
        Vec2 point = default;
        var found = path.segments.Any(s =>
        {
            Vec2 a = new(s.end1.WorldPosition.X, s.end1.WorldPosition.Z), b = new(s.end2.WorldPosition.X, s.end2.WorldPosition.Z);
            if (Vec2.Distance(a, b) < 1e-3f) return false;
            var normal = Vec2.Normalize(new Vec2(a.Y - b.Y, b.X - a.X));
            foreach (var side in new[] { 1f, -1f })
            {
                point = (a + b) / 2 + side * normal * offset;
                if (Math.Abs(ToWalkway(path, point) - offset) < 1e-4f) return true;
            }
            return false;
        });
        Assert.True(found, "no walkway piece with room beside it");

        rig.FixAt(point.X, point.Y);
        rig.Host.RunFor(4);
        var dot = rig.Receiver.getDisplayedPosition();
        var fromWalkway = ToWalkway(path, new Vec2(dot.X, dot.Z)) * MetresPerUnit;
        if (snapped) Assert.True(fromWalkway < 0.5, $"a fix {metres} m from the walkway shows {fromWalkway:0.0} m from it");
        else Assert.True(fromWalkway > metres - 2, $"a fix {metres} m from the walkway was pulled to {fromWalkway:0.0} m from it");
    }

    [Fact]
    public void The_demo_park_keeps_its_own_reach()
    {
        using var rig = new GuideRig().OnTheMap();
        Assert.Equal(GpsReceiver.SnapThreshold, rig.Receiver.snapReach);
    }
}
