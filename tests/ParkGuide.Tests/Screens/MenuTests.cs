
/*
 * Exercises the Menu's rules for which canvas is on, when gestures are silenced and when a queued
 * popup may appear. Rig gives the menu a bare canvas for each of its canvas fields, so a test
 * calls the show and close methods and compares the names of the enabled ones. Turns and the
 * escape key are read by the menu during a frame, so those tests set the input and then run
 * Scene.Frame. The last test sends taps through the gesture handlers into a scene with colliders.
 */
using ParkGuide.MapView;
using ParkGuide.Places;
using ParkGuide.Ports;
using ParkGuide.Screens;

namespace ParkGuide.Tests.Screens;

public class MenuTests
{
    /// <summary>A screen controller with bare canvases (no preview screens) and a gesture detector.</summary>
    private sealed class Rig
    {
        public readonly Scene Scene;
        public readonly Menu Menu;
        public readonly GestureDetector Gestures;

        public Rig()
        {
            Scene = new Scene(TestPlatform.Create(out _));
            Gestures = Scene.CreateObject("gestures").AddComponent<GestureDetector>();
            Menu = Scene.CreateObject("menu").AddComponent<Menu>();
            Menu.gestureDetector = Gestures;
            // Reflection fills each public Canvas field, so a canvas added to Menu is covered
            // without a change here. The frame that follows lets the menu start and hook up its
            // tap handler.
            foreach (var f in typeof(Menu).GetFields().Where(f => f.FieldType == typeof(Canvas)))
                f.SetValue(Menu, Scene.CreateObject(f.Name).AddComponent<Canvas>());
            Scene.Frame(0.016f);
        }

        /// <summary>
        /// Gives field names in the order reflection returns them, which the exact list comparisons
        /// rely on.
        /// </summary>
        public List<string> Enabled() =>
            typeof(Menu).GetFields().Where(f => f.FieldType == typeof(Canvas))
                .Where(f => ((Canvas)f.GetValue(Menu)!).Enabled).Select(f => f.Name).ToList();
    }

    /// <summary>
    /// Notes its name when shown and opens an info screen, so the menu counts as displaying and the
    /// next popup has to wait for another close.
    /// </summary>
    private sealed class Popup(string name, List<string> shown) : QueueablePopup
    {
        public void show(IScreens menu)
        {
            shown.Add(name);
            ((Menu)menu).showInfoScreen1();
        }
    }

    /// <summary>
    /// The map overlay is off after Start as well, which is why other tests call closeAllMenus
    /// before they begin.
    /// </summary>
    [Fact]
    public void Start_hides_the_screens_but_leaves_info_error_and_message_canvases_alone()
    {
        var rig = new Rig();
        Assert.Equal(["infoCanvas1", "infoCanvas2", "loadErrorCanvas", "pushMessageCanvas"], rig.Enabled());
        Assert.Single(rig.Gestures.onTap);
    }

    /// <summary>
    /// The main menu holds both popups back. Each close then lets out one: the first shows a, the
    /// second b, and the third finds the queue empty, so the map and its gestures come back.
    /// </summary>
    [Fact]
    public void Popups_wait_their_turn_in_queue_order()
    {
        var rig = new Rig();
        var shown = new List<string>();
        rig.Menu.closeAllMenus();
        rig.Menu.showMainMenu();
        rig.Menu.queuePopup(new Popup("a", shown));
        rig.Menu.queuePopup(new Popup("b", shown));
        Assert.Empty(shown);
        Assert.True(rig.Gestures.silenced);

        rig.Menu.closeAllMenus();
        Assert.Equal(["a"], shown);
        Assert.True(rig.Menu.menuIsDisplaying);
        Assert.False(rig.Menu.popupQueueContains(new Popup("a", shown)));
        rig.Menu.closeAllMenus();
        Assert.Equal(["a", "b"], shown);
        rig.Menu.closeAllMenus();
        Assert.False(rig.Menu.menuIsDisplaying);
        Assert.False(rig.Gestures.silenced);
        Assert.Equal(["mapOverlayUiCanvas"], rig.Enabled());
    }

    /// <summary>
    /// Hiding the error leaves a waiting in the queue. Queuing b with nothing on display sets the
    /// queue going again, and a comes out first because it was there first.
    /// </summary>
    [Fact]
    public void Load_error_leaves_overlay_and_gestures_and_hiding_it_shows_no_waiting_popup()
    {
        var rig = new Rig();
        rig.Menu.closeAllMenus();
        rig.Menu.showLoadError();
        Assert.Contains("mapOverlayUiCanvas", rig.Enabled());
        Assert.False(rig.Gestures.silenced);

        var shown = new List<string>();
        rig.Menu.queuePopup(new Popup("a", shown));
        rig.Menu.hideLoadError();
        Assert.Empty(shown);
        Assert.False(rig.Menu.menuIsDisplaying);
        rig.Menu.queuePopup(new Popup("b", shown));
        Assert.Equal(["a"], shown);
    }

    /// <summary>
    /// The last two rows turn between orientations of the same shape, where the layout must stay as
    /// it is.
    /// </summary>
    public static TheoryData<ScreenOrientation, ScreenOrientation, string, string> Turns => new()
    {
        { ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, "welcomeMessageCanvasPortrait", "welcomeMessageCanvasLandscape" },
        { ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, "welcomeMessageCanvasLandscape", "welcomeMessageCanvasPortrait" },
        // Upside down is a tall window and landscape right a wide one: the layout follows the shape.
        { ScreenOrientation.Portrait, ScreenOrientation.LandscapeRight, "welcomeMessageCanvasPortrait", "welcomeMessageCanvasLandscape" },
        { ScreenOrientation.LandscapeLeft, ScreenOrientation.PortraitUpsideDown, "welcomeMessageCanvasLandscape", "welcomeMessageCanvasPortrait" },
        { ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, "welcomeMessageCanvasPortrait", "welcomeMessageCanvasPortrait" },
        { ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft, "welcomeMessageCanvasLandscape", "welcomeMessageCanvasLandscape" },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turning_moves_the_welcome_screen_to_the_layout_of_the_new_shape(
        ScreenOrientation from, ScreenOrientation to, string before, string after)
    {
        var rig = new Rig();
        rig.Scene.Platform.Screen.Orientation = from;
        rig.Scene.Frame(0.016f);
        rig.Menu.closeAllMenus();
        rig.Menu.showWelcomeScreen();
        Assert.Contains(before, rig.Enabled());
        rig.Scene.Platform.Screen.Orientation = to;
        rig.Scene.Frame(0.016f);
        // Only the welcome canvases are compared, since others may be on; the exact list also
        // proves that the old layout went off.
        var on = rig.Enabled().Where(n => n.StartsWith("welcome", StringComparison.Ordinal)).ToList();
        Assert.Equal([after], on);
    }

    [Fact]
    public void Escape_closes_a_screen_but_not_the_load_error()
    {
        var rig = new Rig();
        rig.Menu.closeAllMenus();
        rig.Menu.showMainMenu();
        rig.Scene.Platform.Input.Press(Key.Escape);
        rig.Scene.Frame(0.016f);
        Assert.False(rig.Menu.menuIsDisplaying);

        rig.Menu.showLoadError();
        rig.Scene.Platform.Input.Press(Key.Escape);
        rig.Scene.Frame(0.016f);
        Assert.True(rig.Menu.menuIsDisplaying);
        Assert.Contains("loadErrorCanvas", rig.Enabled());
    }

    /// <summary>
    /// Counts how often a tap opened it.
    /// </summary>
    private sealed class Probe : Displayable
    {
        public int shown;
        public override void display(IScreens menu) => shown++;
    }

    /// <summary>
    /// Only the child of Pier has a collider, while the place sits on the parent: the tap must
    /// report the roof and open nothing. Wheel carries both and opens.
    /// </summary>
    [Fact]
    public void A_tap_opens_only_a_place_carried_by_the_object_hit_itself()
    {
        var rig = new Rig();
        var cam = rig.Scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, 10, 0);
        // Turned 90° about x, the camera looks straight down from 10 units up, so ground points
        // land on the screen.
        cam.LocalRotation = Rotation.Euler(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        var parent = rig.Scene.CreateObject("Pier");
        var onParent = parent.AddComponent<Probe>();
        var child = rig.Scene.CreateObject("Pier roof", parent);
        child.AddComponent<BoxCollider>();
        var ride = rig.Scene.CreateObject("Wheel");
        ride.LocalPosition = new Vec3(3, 0, 0);
        ride.AddComponent<BoxCollider>();
        var onRide = ride.AddComponent<Probe>();
        rig.Scene.FinishBuilding();
        var log = rig.Scene.Platform.Log;

        // Projects a world point to the screen and calls the tap handlers directly, so no touch
        // has to be played through the detector.
        void Tap(Vec3 at)
        {
            var p = camera.WorldToScreenPoint(at);
            rig.Gestures.onTap.ForEach(t => t(new Vec2(p.X, p.Y)));
        }

        Tap(Vec3.Zero);
        Assert.Equal(0, onParent.shown);
        Assert.Equal(["on tap registered", "clicked: Pier roof"], log.Lines);
        Tap(new Vec3(3, 0, 0));
        Assert.Equal(1, onRide.shown);
        // Skips the two lines of the first tap and the "on tap registered" of this one.
        Assert.Equal(["clicked: Wheel", "Wheel is displayable"], log.Lines.Skip(3));
        // Nothing stands here, so the log must end with the tap itself and no "clicked" line.
        Tap(new Vec3(-3, 0, 0));
        Assert.Equal("on tap registered", log.Lines[^1]);
    }
}
