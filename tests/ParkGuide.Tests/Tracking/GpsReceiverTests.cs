/*
 * Tests how GpsReceiver turns location fixes into the marker's position, its fresh or stale look
 * and the no-GPS icon, and what it does while the location service is off, failing or slow to
 * start. Apart from the distance test, each test works on a new TrackingRig, which renews the
 * class-level state, scripts the location service and runs on a manual clock. A fix goes in
 * through FixAt or Location.SetFix and has no effect until Frame or RunFor moves the scene on.
 * Results are read from the receiver's fields, the dot's parts, the menu and the "gps: " log
 * lines, one for each poll.
 */
using ParkGuide.Content;
using ParkGuide.Device;
using ParkGuide.Tracking;

namespace ParkGuide.Tests.Tracking;

public class GpsReceiverTests
{
    /// <summary>The rig with a fix waiting, run through start-up and its first poll.</summary>
    private static TrackingRig FirstPoll(Action<TrackingRig> fix)
    {
        var rig = new TrackingRig();
        fix(rig);
        rig.Frame();
        rig.Frame();
        // Exactly one poll must have run by now, so that callers judge a first look at the fix and
        // not a repeat.
        Assert.Single(rig.GpsLines);
        return rig;
    }

    [Theory]
    //          accuracy, age, fresh, pulse, ring resized
    [InlineData(5f, 0, true, true, true)]
    [InlineData(14.9f, 29, true, true, true)]
    [InlineData(15f, 0, false, false, true)]     // 15 m is not better than 15 m
    [InlineData(5f, 30, false, true, true)]      // exactly 30 s old is stale, yet new
    [InlineData(39.9f, 0, false, false, true)]
    [InlineData(40f, 0, false, false, false)]    // the ring keeps its size
    [InlineData(100f, 0, false, false, false)]
    public void A_new_fix_is_judged_by_accuracy_and_age_and_moves_the_marker_whatever_its_accuracy(
        float accuracy, double age, bool fresh, bool pulse, bool ringResized)
    {
        var rig = FirstPoll(r => r.FixAt(9, 5.01f, accuracy, age));
        Assert.Equal(!fresh, rig.Dot.isStale);
        Assert.Equal(!fresh, rig.IconShown);
        Assert.Same(fresh ? rig.Blue : rig.Gray, rig.Renderer("Dot").Material.MainTexture);
        Assert.Equal(fresh, rig.Renderer("Ring1").Enabled);
        // In these rows the pulse follows accuracy alone: 5 m aged 30 s pulses although stale, 15
        // m aged 0 s does not.
        Assert.Equal(pulse, rig.Dot.IsTaskRunning(nameof(YouAreHereDot.pulseSingleCo)));
        var ring = rig.Part("AccuracyRing").LocalScale;
        // The scale is accuracy / PARK_SCALE * 3.4, with the 137 that the rig sets: 5 m gives
        // about 0.124 and 39.9 m about 0.990. In the rows of 40 m and more it stays at the 1 it
        // began with.
        Assert.Equal(ringResized ? new Vec3(accuracy / 137f * 3.4f, accuracy / 137f * 3.4f, 1) : Vec3.One, ring);
        // Snapped onto the walkway at z = 5, at marker height.
        Assert.Equal(9f, rig.Receiver.targetPosition.X, 2);
        Assert.Equal(0.05f, rig.Receiver.targetPosition.Y);
        Assert.Equal(5f, rig.Receiver.targetPosition.Z, 4);
        // The time of acceptance is stored, not the fix's own timestamp: in the row aged 29 s the
        // two lie 29 s apart.
        Assert.Equal((long)Math.Floor(rig.UnixNow), rig.Receiver.lastGpsUpdate);
        Assert.True(rig.Receiver.isPositionKnown());
    }

    [Fact]
    public void Each_poll_writes_its_line_and_two_polls_of_one_fix_accept_it_once()
    {
        var rig = FirstPoll(r => r.FixAt(9, 5, 7.5f));
        var accepted = rig.Receiver.lastGpsUpdate;
        Assert.Equal($"gps: {accepted} 7.5", rig.GpsLines[0]);
        Assert.Equal("initGps", MyDebug.messages[0]);
        // Zero serves as a mark: if the second poll accepted the same fix again, it would write
        // the walkway position over it.
        rig.Receiver.targetPosition = Vec3.Zero;
        rig.RunFor(3.1f);
        Assert.Equal(2, rig.GpsLines.Count);
        Assert.Equal(accepted, rig.Receiver.lastGpsUpdate);
        Assert.Equal(Vec3.Zero, rig.Receiver.targetPosition);
        // The look still follows the fix: it is 3 s old, accurate, so fresh.
        Assert.False(rig.Dot.isStale);
    }

    [Theory]
    [InlineData(0, 0, false)]          // on the northern edge: inside
    [InlineData(0, 1, true)]           // just north of it
    [InlineData(1, 0, false)]          // southern edge
    [InlineData(1, -1, true)]
    [InlineData(2, 0, false)]          // western edge
    [InlineData(2, -1, true)]
    [InlineData(3, 0, false)]          // eastern edge
    [InlineData(3, 1, true)]
    public void A_fix_outside_the_park_box_goes_to_the_front_gate_and_looks_stale(int edge, int step, bool outside)
    {
        var rig = new TrackingRig();
        // The first corner is the north-west one, the second the south-east one, with latitude in
        // X and longitude in Y. The rig puts them one unit outside the 10 × 10 map, so a spot on
        // an edge lies beyond the survey markers and still counts as inside.
        var (b1, b2) = (Park.parkBounds1, Park.parkBounds2);
        // A spot on the chosen edge, moved by one float step outwards when asked.
        var middle = TrackingRig.LatLon(5, 5);
        var (lat, lon) = edge switch
        {
            0 => (Nudge(b1.X, step), middle.Y),
            1 => (Nudge(b2.X, step), middle.Y),
            2 => (middle.X, Nudge(b1.Y, step)),
            _ => (middle.X, Nudge(b2.Y, step)),
        };
        // Accurate to 5 m and taken this second, so only the box can make this fix look stale.
        rig.Location.SetFix(new LocationFix(lat, lon, 5, Math.Floor(rig.UnixNow)));
        rig.Frame();
        rig.Frame();
        Assert.Equal(outside, rig.Dot.isStale);
        Assert.Equal(outside, rig.IconShown);
        // The gate stands in for a guest outside: no position of theirs is known.
        Assert.Equal(!outside, rig.Receiver.isPositionKnown());
        if (outside)
        {
            // The map position is computed from the gate's coordinates in floats, hence the
            // rounding; the coordinates checked next are copied values and must match exactly.
            Assert.Equal(new Vec3(5, 0.05f, 0), Round(rig.Receiver.targetPosition));
            Assert.Equal(Park.frontGateCoords, new Vec2(rig.Receiver.lat, rig.Receiver.lon));
        }
        else Assert.Equal(new Vec2(lat, lon), new Vec2(rig.Receiver.lat, rig.Receiver.lon));
    }

    /// <summary>
    /// Only the sign of the step counts. The result is the very next float, the smallest move that
    /// can cross an edge.
    /// </summary>
    private static float Nudge(float v, int step) => step switch { > 0 => MathF.BitIncrement(v), < 0 => MathF.BitDecrement(v), _ => v };

    private static Vec3 Round(Vec3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>
    /// The timestamp given to the last four is the Unix time of TrackingRig.Start, so those fixes
    /// are recent and accurate, and only their coordinates can rule them out: not a number,
    /// infinite, or past 90 or 180 degrees.
    /// </summary>
    public static TheoryData<LocationFix> NoFixes() => new()
    {
        LocationFix.None,                                             // no fix yet: zero timestamp
        new LocationFix(float.NaN, 4.2f, 5, 1780308000),
        new LocationFix(50.1f, float.PositiveInfinity, 5, 1780308000),
        new LocationFix(90.5f, 4.2f, 5, 1780308000),
        new LocationFix(50.1f, -180.5f, 5, 1780308000),
    };

    [Theory, MemberData(nameof(NoFixes))]
    public void A_fix_without_a_usable_position_counts_as_no_fix(LocationFix fix)
    {
        var rig = new TrackingRig();
        Assert.False(rig.Receiver.isPositionKnown());
        rig.Location.SetFix(fix);
        rig.Frame();
        rig.Frame();
        Assert.False(rig.Receiver.isPositionKnown());
        Assert.True(rig.Dot.isStale);
        Assert.True(rig.IconShown);
        // Zero means no fix has been accepted, and the marker below is still where the rig placed
        // it.
        Assert.Equal(0, rig.Receiver.lastGpsUpdate);
        Assert.Equal(new Vec3(2, 0.05f, 8), rig.Receiver.targetPosition);
    }

    [Fact]
    public void Without_triangles_a_new_fix_leaves_the_marker_where_it_is_and_stale()
    {
        // With no survey markers there is nothing to turn latitude and longitude into a map
        // position. The fix is still accepted, so lastGpsUpdate is set while the position stays
        // unknown.
        var rig = new TrackingRig(withMarkers: false);
        rig.FixAt(9, 5, 5);
        rig.Frame();
        rig.Frame();
        Assert.Equal(new Vec3(2, 0.05f, 8), rig.Receiver.targetPosition);
        Assert.True(rig.Dot.isStale);
        Assert.NotEqual(0, rig.Receiver.lastGpsUpdate);
        Assert.False(rig.Receiver.isPositionKnown());
    }

    [Theory]
    [InlineData(0.02f, 0.02f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(0f, 0f)]
    public void Each_frame_the_marker_closes_the_frame_times_share_of_the_gap(float frame, float share)
    {
        // The service is off so that no poll can replace the target set below.
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        rig.Frame();
        var from = rig.Receiver.displayedPosition;
        var to = new Vec3(7, 0.05f, 5);
        rig.Receiver.targetPosition = to;
        rig.Frame(frame);
        // The share is the frame time capped at 1: from (2, 0.05, 8), a frame of 0.5 s reaches
        // (4.5, 0.05, 6.5), and one of 2.5 s stops at the target instead of passing it.
        var expected = from + (to - from) * share;
        Assert.Equal(expected, rig.Receiver.displayedPosition);
        Assert.Equal(expected, rig.Receiver.youAreHere!.WorldPosition);
        if (share == 1f) Assert.Equal(to, rig.Receiver.displayedPosition);
    }

    [Fact]
    public void Location_switched_off_shows_the_icon_and_never_polls()
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        rig.FixAt(9, 5, 5);
        // Ten seconds would hold several polls, as a running service gets its second within 3.1 s.
        rig.RunFor(10);
        Assert.True(rig.IconShown);
        Assert.Empty(rig.GpsLines);
        Assert.Equal(["initGps"], MyDebug.messages);
        Assert.Equal(new Vec3(2, 0.05f, 8), rig.Receiver.getDisplayedPosition());
    }

    [Fact]
    public void A_service_that_fails_while_starting_opens_the_no_gps_screen()
    {
        var rig = new TrackingRig(setUp: l => l.StatusOnStart = LocationStatus.Initializing);
        rig.RunFor(2);
        Assert.False(rig.Menu.noGpsCanvas!.Enabled);
        rig.Location.SetStatus(LocationStatus.Failed);
        // The receiver must notice the failure within about a second, without waiting out the 30 s
        // allowed for starting.
        rig.RunFor(1.1f);
        Assert.True(rig.Menu.noGpsCanvas.Enabled);
        rig.RunFor(5);
        Assert.Empty(rig.GpsLines);
    }

    [Fact]
    public void A_service_still_starting_after_30_seconds_is_polled_anyway()
    {
        var rig = new TrackingRig(setUp: l => l.StatusOnStart = LocationStatus.Initializing);
        rig.RunFor(29.5f);
        Assert.Empty(rig.GpsLines);
        // This brings the total to 31 s. The poll writes its line even though no fix has come, and
        // the dot stays stale.
        rig.RunFor(1.5f);
        Assert.Single(rig.GpsLines);
        Assert.True(rig.Dot.isStale);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, float.NaN)]
    [InlineData(0f, 0f, 0f, 1f, 364_812f, 90f)]       // one degree east on the equator
    [InlineData(50f, 4f, 51f, 4f, 364_812f, 0f)]       // one degree north
    [InlineData(51f, 4f, 50f, 4f, 364_812f, 180f)]
    public void Distance_in_feet_and_bearing_from_north(float lat1, float lon1, float lat2, float lon2, float feet, float bearing)
    {
        GpsReceiver.distanceAndBearingBetweenPoints(new Vec2(lat1, lon1), new Vec2(lat2, lon2), out var d, out var b);
        // The 0.001 added to the upper limit leaves room for rounding when the distance is zero.
        // Two equal points have no bearing, which NaN marks in the table.
        Assert.InRange(d, feet * 0.999f, feet * 1.001f + 0.001f);
        if (!float.IsNaN(bearing)) Assert.Equal(bearing, b, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gps_switch_is_whether_the_location_service_has_a_position_source(bool enabled)
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = enabled);
        rig.Frame();
        Assert.Equal(enabled, AndroidHelper.isGpsEnabled());
        AndroidHelper.openLocationSettings();
        Assert.Contains(rig.Scene.Platform.Log.Lines, l => l.StartsWith("location settings: this desktop has no location settings page"));
    }
}
