/*
 * Drives a GestureDetector through hand-fed frames of touch or mouse input and checks which
 * scrolls, pinches and taps come out. The constructor subscribes recorders that write each
 * callback as text into one shared list, so a test compares both the content and the order of
 * calls. The helpers set the input and then run one scene frame, so each helper call is one step
 * of a gesture. Where state matters beyond the callbacks, the tests also read the detector's own
 * fields.
 */
using ParkGuide.MapView;

namespace ParkGuide.Tests.MapView;

public class GestureDetectorTests
{
    /// <summary>
    /// The width sets the scale of pinches: a spread that grows by 100 px on 500 px is reported as
    /// 0.2.
    /// </summary>
    private readonly Scene scene = MapScenes.NewScene(width: 500);
    private readonly GestureDetector detector;
    private readonly List<string> calls = new();

    public GestureDetectorTests()
    {
        detector = scene.CreateObject("Gestures").AddComponent<GestureDetector>();
        detector.onScroll.Add(d => calls.Add($"scroll {d.X} {d.Y}"));
        detector.onPinch.Add(d => calls.Add($"pinch {d:0.###}"));
        detector.onTap.Add(p => calls.Add($"tap {p.X} {p.Y}"));
        scene.Platform.Input.TouchSupported = true;
        // The first frame has to run before the next line, because the detector silences itself in
        // it; the other way round, every test would start out silenced.
        Frame(1f);
        detector.silenced = false;
    }

    /// <summary>
    /// One frame with exactly these touches; leaving them out means no finger is on the screen.
    /// </summary>
    private void Frame(float dt, params Touch[] touches)
    {
        MapScenes.Input(scene, touches: touches);
        scene.Frame(dt);
    }

    private static Touch T(int id, TouchPhase phase, float x, float y) => new(id, phase, new Vec2(x, y));

    [Fact]
    public void Silenced_from_its_first_frame()
    {
        var fresh = MapScenes.NewScene().CreateObject("G").AddComponent<GestureDetector>();
        fresh.Scene.Frame(0.1f);
        Assert.True(fresh.silenced);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.19f, true)]
    [InlineData(0.2f, false)]
    [InlineData(0.5f, false)]
    public void A_still_press_taps_at_its_down_position_only_when_shorter_than_the_tap_time(float held, bool taps)
    {
        // The press is timed from the end of this frame, so its 0.05 s does not count: the two
        // halves below add up to the held time. At 0.2 s exactly there is no tap, so the limit
        // itself is excluded.
        Frame(0.05f, T(0, TouchPhase.Began, 10, 20));
        Frame(held / 2, T(0, TouchPhase.Stationary, 10, 20));
        Frame(held / 2, T(0, TouchPhase.Ended, 10, 20));
        Assert.Empty(calls);
        // A touch tap is reported in the first frame without fingers, not in the one with the
        // Ended phase. A frame of zero length brings it out without making the press any longer.
        Frame(0f);
        Assert.Equal(taps ? new[] { "tap 10 20" } : Array.Empty<string>(), calls);
        Frame(0.01f);
        Assert.Equal(taps ? 1 : 0, calls.Count);
        Assert.False(detector.singleTouchDown);
    }

    [Fact]
    public void A_moved_finger_scrolls_by_each_step_and_never_taps()
    {
        Frame(0.01f, T(0, TouchPhase.Began, 10, 20));
        Frame(0.01f, T(0, TouchPhase.Moved, 11, 20));
        Frame(0.01f, T(0, TouchPhase.Moved, 15, 17));
        // The whole press lasts well under the tap time, so only the movement can keep this
        // finger-free frame from reporting a tap.
        Frame(0.01f);
        Assert.Equal(new[] { "scroll 1 0", "scroll 4 -3" }, calls);
        Assert.Equal(new Vec2(15, 17), detector.lastSingleTouchPosition);
        Assert.True(detector.fingerHasMoved);
    }

    [Fact]
    public void Two_fingers_pinch_and_scroll_every_frame_after_the_one_they_land_in()
    {
        Frame(0.01f, T(0, TouchPhase.Began, 100, 100), T(1, TouchPhase.Began, 200, 100));
        Assert.Empty(calls);
        Frame(0.01f, T(0, TouchPhase.Moved, 50, 110), T(1, TouchPhase.Moved, 250, 110));
        // Fingers at rest still report, with zero amounts, so subscribers must cope with empty
        // steps.
        Frame(0.01f, T(0, TouchPhase.Stationary, 50, 110), T(1, TouchPhase.Stationary, 250, 110));
        // 100 px apart on a 500 px screen, then 200 px apart: +0.2; the midpoint moved by (0, 10).
        Assert.Equal(new[] { "pinch 0.2", "scroll 0 10", "pinch 0", "scroll 0 0" }, calls);
    }

    [Fact]
    public void After_a_pinch_the_remaining_finger_does_not_scroll_within_the_dead_time()
    {
        Frame(0.01f, T(0, TouchPhase.Began, 100, 100));
        Frame(0.01f, T(0, TouchPhase.Stationary, 100, 100), T(1, TouchPhase.Began, 200, 100));
        Frame(0.01f, T(0, TouchPhase.Moved, 90, 100), T(1, TouchPhase.Moved, 210, 100));
        Frame(0.01f, T(0, TouchPhase.Stationary, 90, 100), T(1, TouchPhase.Ended, 210, 100));
        var pinchEnd = scene.Platform.Clock.Time;
        // The frame in which the second finger lifts still counts as pinching, so the dead time
        // runs from there.
        Assert.Equal(pinchEnd, detector.lastPinchTime);
        calls.Clear();

        // Only 0.1 s after the pinch the move is swallowed, yet its position is recorded. That is
        // why the later scroll is 97 - 95 = 2 and 104 - 100 = 4, with no jump from the pinch.
        Frame(0.1f, T(0, TouchPhase.Moved, 95, 100));
        Assert.Empty(calls);
        Assert.Equal(new Vec2(95, 100), detector.lastSingleTouchPosition);

        // Rests past the dead time, then moves: scrolls from the last single-finger position.
        Frame(0.3f, T(0, TouchPhase.Stationary, 95, 100));
        Frame(0.01f, T(0, TouchPhase.Moved, 97, 104));
        Assert.Equal(new[] { "scroll 2 4" }, calls);
    }

    [Fact]
    public void A_quick_press_joined_by_a_second_finger_still_taps_where_the_first_went_down()
    {
        Frame(0.01f, T(0, TouchPhase.Began, 30, 40));
        Frame(0.01f, T(0, TouchPhase.Stationary, 30, 40), T(1, TouchPhase.Began, 80, 40));
        // The frame in which both fingers lift reports no pinch or scroll, which leaves the tap as
        // the only call.
        Frame(0.01f, T(0, TouchPhase.Ended, 30, 40), T(1, TouchPhase.Ended, 80, 40));
        Frame(0.01f);
        Assert.Equal(new[] { "tap 30 40" }, calls);
    }

    [Fact]
    public void While_silenced_nothing_is_called_or_recorded_and_afterwards_it_goes_on()
    {
        Frame(0.01f, T(0, TouchPhase.Began, 30, 40));
        detector.silenced = true;
        Frame(0.01f, T(0, TouchPhase.Moved, 60, 40));
        Frame(0.01f);
        Assert.Empty(calls);
        Assert.True(detector.singleTouchDown);
        Assert.False(detector.fingerHasMoved);
        Assert.Equal(new Vec2(30, 40), detector.lastSingleTouchPosition);

        // The release went by unseen, so the press is still open here. The next frame finds no
        // finger and closes it as a tap at the down position, since the move to 60 was not
        // recorded either.
        detector.silenced = false;
        Frame(0.01f);
        Assert.Equal(new[] { "tap 30 40" }, calls);
    }

    [Fact]
    public void Without_subscribers_gestures_are_still_tracked()
    {
        detector.onScroll.Clear();
        detector.onTap.Clear();
        Frame(0.01f, T(0, TouchPhase.Began, 30, 40));
        Frame(0.01f, T(0, TouchPhase.Moved, 35, 40));
        Assert.True(detector.fingerHasMoved);
        Assert.Equal(new Vec2(35, 40), detector.lastSingleTouchPosition);
        Frame(0.01f);
        Assert.False(detector.singleTouchDown);
    }

    private void Mouse(float dt, bool held, float x, float y, float wheel = 0)
    {
        MapScenes.Input(scene, held, new Vec2(x, y));
        scene.Platform.Input.MouseWheel = wheel;
        scene.Frame(dt);
    }

    [Fact]
    public void On_a_desktop_the_mouse_drags_taps_on_a_short_click_and_zooms_with_the_wheel()
    {
        // With a mouse, moving does not rule out a tap: the short drag gives both. The tap comes
        // in the release frame itself and at 14 7, not at 10 10 where the button went down.
        scene.Platform.Input.TouchSupported = false;
        Mouse(0.01f, true, 10, 10);
        Mouse(0.01f, true, 14, 7);
        Mouse(0.01f, false, 14, 7);
        Assert.Equal(new[] { "scroll 4 -3", "tap 14 7" }, calls);
        calls.Clear();

        Mouse(0.01f, true, 10, 10);
        // Held for 0.25 s, the click is too long for a tap, so only the wheel is left to report.
        Mouse(0.25f, false, 10, 10);
        Mouse(0.01f, false, 10, 10, wheel: -2);
        Assert.Equal(new[] { "pinch -0.2" }, calls); // two notches back: the camera rises by 0.2
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_that_begins_on_a_screen_control_is_not_a_map_gesture(bool touch)
    {
        scene.Platform.Input.TouchSupported = touch;
        var canvasObject = scene.CreateObject("Overlay");
        canvasObject.AddComponent<Canvas>();
        var buttonObject = scene.CreateObject("MenuButton", canvasObject);
        buttonObject.AddComponent<UiRect>().Place(0, 0, 0, 0, 0, 0, 100, 100);
        var button = buttonObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        scene.Ui.Layout();

        // The button covers the top-left 100 px; positions here count from the bottom-left.
        void Press(TouchPhase phase, float x, float y, bool held)
        {
            if (touch) MapScenes.Input(scene, touches: T(0, phase, x, y));
            else MapScenes.Input(scene, held, new Vec2(x, y));
            scene.Frame(0.01f);
        }
        void Release(float x = 60, float y = 900)
        {
            MapScenes.Input(scene, false, new Vec2(x, y));
            scene.Frame(0.01f);
        }

        Press(TouchPhase.Began, 50, 910, true);
        // Off the button this move would scroll; a press that began on the control stays ignored
        // while it moves.
        Press(TouchPhase.Moved, 60, 900, true);
        Release();
        Release();
        Assert.Equal(1, clicks);
        Assert.Empty(calls);

        // The same press on the open map is a tap.
        Press(TouchPhase.Began, 300, 300, true);
        Release(300, 300);
        Release(300, 300);
        Assert.Equal(new[] { "tap 300 300" }, calls);
    }
}
