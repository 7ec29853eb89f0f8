/*
 * Checks how the map markers look: the visitor's dot with its two pulse rings and accuracy ring,
 * the picture shown without GPS, and the throbbing target marker. Apart from the table test on
 * PulseValues, the tests build a TrackingRig with its scripted location disabled, make a call or
 * attach a component, and read scales, colours and textures back from the scene. Time moves only
 * through the rig's Frame and RunFor, so a pulse or a bounce can be followed step by step. Tests
 * of the dot run one frame before calling it, which gives the components their start step.
 */
using ParkGuide.Content;
using ParkGuide.Tracking;

namespace ParkGuide.Tests.Tracking;

public class MarkerLookTests
{
    /// <summary>
    /// The rows cover both ends of the 30 steps and the point where ring 2 vanishes. Ring 2 starts
    /// ahead, at 1.5558 against 0.95, and passes its largest size near step 23. It has shrunk to
    /// 2.9089 by step 29, but its alpha is 0 from step 24, so the shrinking is not seen.
    /// </summary>
    [Theory]
    //          step, ring 1 scale, ring 2 scale, ring 1 alpha, ring 2 alpha
    [InlineData(0, 0.95f, 1.5558f, 1f, 0.9553f)]
    [InlineData(23, 2.8923f, 2.9993f, 0.3199f, 0.0256f)]
    [InlineData(24, 2.9249f, 2.9992f, 0.2682f, 0f)]     // ring 2 is clear from step 24 on
    [InlineData(29, 3f, 2.9089f, 0.0008f, 0f)]
    public void A_pulse_grows_and_fades_the_rings_the_second_one_ahead(int step, float s1, float s2, float a1, float a2)
    {
        var (scale1, scale2, alpha1, alpha2) = YouAreHereDot.PulseValues(step);
        Assert.Equal(s1, scale1, 3);
        Assert.Equal(s2, scale2, 3);
        Assert.Equal(a1, alpha1, 3);
        Assert.Equal(a2, alpha2, 3);
    }

    [Fact]
    public void A_single_pulse_runs_30_steps_3_hundredths_apart_and_leaves_the_rings_large_and_clear()
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        rig.Frame();
        var ring1 = rig.Renderer("Ring1");
        rig.Dot.pulseSingle();
        // No frame has run since pulseSingle, so the call itself must apply step 0.
        Assert.Equal(new Vec3(0.95f), rig.Part("Ring1").LocalScale);
        Assert.Equal(1f, ring1.Material.Color.A);
        Assert.Equal(0.2f, ring1.Material.Color.R);   // the colour keeps its red, green and blue
        // 30 steps of 0.03 s take 0.9 s. The pulse is therefore half done at 0.45 s and over at
        // 1.05 s, after the second run.
        rig.RunFor(0.45f, frame: 0.03f);
        Assert.True(rig.Dot.IsTaskRunning(nameof(YouAreHereDot.pulseSingleCo)));
        rig.RunFor(0.6f, frame: 0.03f);
        Assert.False(rig.Dot.IsTaskRunning(nameof(YouAreHereDot.pulseSingleCo)));
        Assert.Equal(3f, rig.Part("Ring1").LocalScale.X, 3);
        Assert.InRange(ring1.Material.Color.A, 0f, 0.001f);
        // Ring 2 must end at exactly 0, while ring 1 may keep a trace: the table above gives it
        // 0.0008 at the last step.
        Assert.Equal(0f, rig.Renderer("Ring2").Material.Color.A);
    }

    /// <summary>
    /// The expected size is 3.4 × accuracy / PARK_SCALE / marker scale: 3.4 × 10 / 137 = 0.2482,
    /// halved to 0.1241 for a marker of scale 2, and 3.4 × 39 / 100 = 1.326.
    /// </summary>
    [Theory]
    [InlineData(10f, 137f, 1f, 0.2482f)]
    [InlineData(10f, 137f, 2f, 0.1241f)]   // a marker scaled up draws its ring smaller
    [InlineData(39f, 100f, 1f, 1.326f)]
    public void The_accuracy_ring_is_sized_in_x_and_y_by_the_accuracy(float accuracy, float scale, float markerScale, float expected)
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        rig.Frame();
        // Set after the rig is built, because its constructor puts PARK_SCALE back to 137.
        Config.PARK_SCALE = scale;
        rig.Dot.SceneObject.LocalScale = new Vec3(markerScale);
        rig.Dot.setAccuracyDisplay(accuracy);
        var s = rig.Part("AccuracyRing").LocalScale;
        Assert.Equal(expected, s.X, 3);
        Assert.Equal(s.X, s.Y);
        Assert.Equal(1f, s.Z);
    }

    [Fact]
    public void Fresh_and_stale_looks_swap_the_picture_and_the_rings()
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        rig.Frame();
        Assert.True(rig.Dot.isStale);   // stale from start-up
        Assert.Same(rig.Gray, rig.Renderer("Dot").Material.MainTexture);
        rig.Dot.showFresh();
        Assert.Same(rig.Blue, rig.Renderer("Dot").Material.MainTexture);
        // The looks switch the renderers on and off, not the alpha, so a ring that has faded to
        // clear still counts as enabled here.
        Assert.All(new[] { "Ring1", "Ring2", "AccuracyRing" }, r => Assert.True(rig.Renderer(r).Enabled));
        rig.Dot.showStale();
        Assert.All(new[] { "Ring1", "Ring2", "AccuracyRing" }, r => Assert.False(rig.Renderer(r).Enabled));
    }

    [Fact]
    public void Without_its_dot_the_marker_still_notes_stale_and_leaves_the_rings()
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        // Removed before the first frame, so that the marker goes through its start step without
        // this child.
        rig.Scene.DestroyImmediate(rig.Part("Dot"));
        rig.Frame();
        rig.Dot.showFresh();
        Assert.False(rig.Dot.isStale);
        rig.Dot.showStale();
        Assert.True(rig.Dot.isStale);
        // With the dot present, showStale turns the rings off, as the test above shows. Without it
        // only the flag changes.
        Assert.True(rig.Renderer("Ring1").Enabled);
    }

    [Fact]
    public void The_no_gps_picture_keeps_its_own_for_a_second_then_cycles_its_four_frames()
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        var image = rig.Scene.CreateObject("NoGpsImage").AddComponent<Image>();
        var own = new Texture(1, 1, name: "own");
        image.Sprite = own;
        var sprite = image.SceneObject.AddComponent<NoGpsSprite>();
        sprite.sprite = image;
        var frames = Enumerable.Range(0, 4).Select(i => new Texture(1, 1, name: "f" + i)).ToArray();
        (sprite.frame0, sprite.frame1, sprite.frame2, sprite.frame3) = (frames[0], frames[1], frames[2], frames[3]);
        var seen = new List<string>();
        // 65 frames of 0.1 s make 6.5 s. One second of the own picture and one for each frame ends
        // the run halfway through the second showing of f1.
        for (var i = 0; i < 65; i++)
        {
            rig.Frame(0.1f);
            var shown = image.ShownSprite!.Name;
            // Only changes are noted, so the list gives the order of the pictures, and its length
            // limits how fast they may change.
            if (seen.Count == 0 || seen[^1] != shown) seen.Add(shown);
        }
        Assert.Equal(["own", "f0", "f1", "f2", "f3", "f0", "f1"], seen);
    }

    /// <summary>
    /// The rows follow 0.08 + 0.02 × sin(4t). At t = 0.5, sin(2) = 0.9093, which gives 0.08 +
    /// 0.01819 = 0.09819.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.08f)]
    [InlineData(0.3927f, 0.10f)]   // sin(4t) = 1
    [InlineData(0.5f, 0.09819f)]
    [InlineData(0.7854f, 0.08f)]   // a full throb every π/4 s
    public void The_target_marker_throbs_with_the_app_clock(float time, float scale)
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        var target = rig.Scene.CreateObject("BouncingDot").AddComponent<BouncingDot>();
        // A single frame as long as the wanted time brings the app clock to that time.
        rig.Frame(time);
        Assert.Equal(scale, target.SceneObject.LocalScale.X, 4);
        Assert.Equal(new Vec3(target.SceneObject.LocalScale.X), target.SceneObject.LocalScale);
    }

    [Fact]
    public void Endless_pulses_start_again_after_their_pause()
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        rig.Frame();
        rig.Dot.StartTask(rig.Dot.pulse(), "pulse");
        var ring = rig.Part("Ring1");
        var smallest = new List<float>();
        for (var i = 0; i < 200; i++)   // 6 s: two whole pulses and the start of a third
        {
            rig.Frame(0.03f);
            // 0.95 is the scale of step 0, so a match marks the start of a pulse. The ring is read
            // only after a frame, so a start made inside StartTask itself would not be listed.
            if (ring.LocalScale.X == 0.95f) smallest.Add(rig.Scene.Platform.Clock.Time);
        }
        // Each pulse begins 30 steps of 0.03 s plus a pause of 1.5 s after the one before.
        Assert.Equal(2, smallest.Count);
        // 30 × 0.03 + 1.5 = 2.4 s. A wait can end only on a frame, so the range leaves room for a
        // few frames of 0.03 s.
        Assert.InRange(smallest[1] - smallest[0], 2.35f, 2.5f);
    }

    [Fact]
    public void Drawing_attention_hops_the_dot_every_8_seconds_until_it_has_bounced_six_times()
    {
        var rig = new TrackingRig(setUp: l => l.Enabled = false);
        rig.Frame();
        var dot = rig.Part("Dot");
        rig.Dot.StartTask(rig.Dot.drawAttention(), "drawAttention");
        var heights = new List<float>();
        for (var i = 0; i < 530; i++)   // 16 s of 0.03 s frames: one hop, then the pause
        {
            rig.Frame(0.03f);
            heights.Add(dot.LocalPosition.Y);
        }
        // 260 frames are 7.8 s, just short of the 8 s pause.
        Assert.All(heights.Take(260), h => Assert.Equal(0f, h));           // still for the first 8 s
        Assert.Contains(heights, h => h > 0.1f);                           // up it goes
        // A landing is a frame below the rest height that differs from the frame before. A dot
        // lying still below its rest gives equal neighbours, so the closing pause adds nothing to
        // the count.
        var landings = heights.Zip(heights.Skip(1)).Count(p => p.Second < 0 && p.Second != p.First);
        Assert.Equal(6, landings);                                         // six bounces, then the next pause
        Assert.True(heights[^1] < 0);                                      // left just below its rest
    }
}
