using ParkGuide.Tracking;

namespace ParkGuide.MapView;

/// <summary>
/// The map's locate button. A press glides the camera to the guest's dot (the route stays); a
/// second press, while the view is still on the dot, turns on follow mode, in which the camera
/// keeps the dot in view as it moves; a press or a drag of the map turns it off. It also brings
/// the dot into view when the map first shows after start.
/// </summary>
public sealed class Locator : Component
{
    public MapCamera? mapCamera;
    public GpsReceiver? gpsReceiver;
    public GestureDetector? gestureDetector;
    public Button? button;
    /// <summary>The canvas the button sits on: the map is showing while it is enabled.</summary>
    public Canvas? overlay;

    public const string LocateCaption = "Locate me";
    public const string FollowCaption = "Follow me";
    public const string FollowingCaption = "Following";

    public bool following { get; private set; }

    // The view was glided to the dot and not dragged away since: the next press follows.
    private bool onDot;
    // The first map after start: the dot is brought into view once the map shows, and again
    // when the first real fix arrives, unless the guest has moved the map meanwhile.
    private bool shownAtStart;
    private bool shownWithFix;
    private bool dragged;

    protected override void Start()
    {
        button?.onClick.Add(press);
        gestureDetector?.onScroll.Add(_ => onDrag());
        ShowCaption();
    }

    /// <summary>The button's action.</summary>
    public void press()
    {
        if (following) stopFollowing();
        else if (onDot) startFollowing();
        else locate();
        ShowCaption();
    }

    /// <summary>Glides to the dot's position; the route and the zoom stay as they are.</summary>
    public void locate()
    {
        if (mapCamera == null || gpsReceiver == null) return;
        var p = Goal();
        // A glide to a route's frame gives way: the guest asked for their own position.
        mapCamera.StopTask(nameof(MapCamera.autoScrollToCo));
        mapCamera.StopTask(nameof(MapCamera.glideToCo));
        mapCamera.midAutoScroll = false;
        mapCamera.autoScrollTo(p.X, p.Z);
        onDot = true;
    }

    public void startFollowing()
    {
        if (following) return;
        following = true;
        onDot = false;
        Platform.Log.Write("follow on");
        ShowCaption();
    }

    public void stopFollowing()
    {
        onDot = false;
        if (!following) return;
        following = false;
        Platform.Log.Write("follow off");
        ShowCaption();
    }

    private void onDrag()
    {
        dragged = true;
        onDot = false;
        stopFollowing();
        ShowCaption();
    }

    protected override void Update()
    {
        if (mapCamera == null || gpsReceiver == null) return;
        var mapShowing = overlay == null || overlay.Enabled;
        if (mapShowing && !shownAtStart)
        {
            shownAtStart = true;
            shownWithFix = gpsReceiver.hasPosition;
            mapCamera.autoScrollTo(Goal().X, Goal().Z);
        }
        else if (mapShowing && !shownWithFix && gpsReceiver.hasPosition && !dragged && !following)
        {
            shownWithFix = true;
            locate();
            onDot = false;
            ShowCaption();
        }
        if (following) mapCamera.followStep(gpsReceiver.getDisplayedPosition(), Platform.Clock.DeltaTime);
    }

    /// <summary>Where the dot is going: the receiver's target, which the dot reaches within a few seconds.</summary>
    private Vec3 Goal() => gpsReceiver!.targetPosition;

    private void ShowCaption()
    {
        var caption = following ? FollowingCaption : onDot ? FollowCaption : LocateCaption;
        var label = button?.SceneObject.Children.Count > 0 ? button.SceneObject.Children[0].GetComponent<Label>() : null;
        if (label != null && label.Text != caption) label.Text = caption;
    }
}
