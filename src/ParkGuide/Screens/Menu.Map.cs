using ParkGuide.Places;
using ParkGuide.Routing;

namespace ParkGuide.Screens;

// The map under the screens: a tap opens the tapped place, a chosen place gets its route, and
// the notes and the banner over the map come and go with the route and the position.
public sealed partial class Menu
{
    /// <summary>Where the map's one-line notes stand, one under another.</summary>
    public MapNotes? mapNotes;
    /// <summary>Shown while the guest's position lies outside the park.</summary>
    public SceneObject? outsideParkNote;
    /// <summary>Says on the map why no route was drawn.</summary>
    public NoRouteNote? noRouteNote;

    /// <summary>The route banner over the map, and the framing of each new route.</summary>
    public RouteBanner Route => route ??= new RouteBanner(this);
    private RouteBanner? route;

    /// <summary>The small card of a tapped facility.</summary>
    public FacilityCard Facility => facility ??= new FacilityCard(this);
    private FacilityCard? facility;

    /// <summary>The live status beside the rides' and games' names on the map.</summary>
    public RideStatusLabels RideStatus => rideStatus ??= new RideStatusLabels(this);
    private RideStatusLabels? rideStatus;

    /// <summary>The way to the nearest shop or guest services desk.</summary>
    public NearestMarkerRoute Nearest => nearest ??= new NearestMarkerRoute(this);
    private NearestMarkerRoute? nearest;

    private void GuideUpdate()
    {
        if (outsideParkNote != null)
        {
            var outside = gpsReceiver is { outsidePark: true };
            if (outsideParkNote.ActiveSelf != outside) outsideParkNote.SetActive(outside);
        }
        Route.update();
    }

    public void onTap(Vec2 position)
    {
        Platform.Log.Write("on tap registered");
        var camera = Camera.Main(Scene);
        if (camera == null) return;
        if (!Physics.Raycast(Scene, camera.ScreenPointToRay(position), out var hit)) return;
        var o = hit.Collider.SceneObject;
        Platform.Log.Write("clicked: " + o.Name);
        var displayable = o.GetComponent<Displayable>();
        if (displayable == null)
        {
            // Restrooms, first aid and the services are labelled on the map too: they open a card.
            if (FacilityCard.KindOf(o) != null)
            {
                Platform.Log.Write(o.Name + " is a facility");
                showFacilityCard(o);
            }
            return;
        }
        Platform.Log.Write(o.Name + " is displayable");
        displayable.display(this);
    }

    public void showPathFromDotToCurrentTarget()
    {
        var target = navigationTarget;
        if (target != null) path?.findPathFromCurrentLocationTo(target);
        closeAllMenus();
        ScrollToVisitor();
        if (bouncingDot != null && target != null)
        {
            var t = target.WorldPosition;
            bouncingDot.SceneObject.WorldPosition = new Vec3(t.X, 0.01f, t.Z);
        }
        if (target != null) TellWhenNotDrawn(target);
    }

    public void resetMap()
    {
        Platform.Log.Write("reset clicked");
        noRouteNote?.hide();
        path?.clearMesh();
        if (bouncingDot != null) bouncingDot.SceneObject.WorldPosition = new Vec3(1000, -1, 1000);
        ScrollToVisitor();
    }

    private void ScrollToVisitor()
    {
        if (gpsReceiver == null || mapCamera == null) return;
        var p = gpsReceiver.getDisplayedPosition();
        mapCamera.autoScrollTo(p.X, p.Z);
    }

    /// <summary>Says on the map why no route was drawn, writes it to the log, and offers the nearest place of the kind that can be walked to.</summary>
    public void showNoRoute(NoRoute r)
    {
        Platform.Log.Write(r.LogLine);
        noRouteNote?.say(r);
    }

    /// <summary>After a route was asked for to a place: when none was drawn, the note says why.</summary>
    internal void TellWhenNotDrawn(SceneObject target)
    {
        if (path?.whyNotDrawn(target) is { } r) showNoRoute(r);
    }

    /// <summary>The route banner's button: the ribbon and the destination's marker go, as Reset map clears them.</summary>
    public void endRoute() => Route.endRoute();

    public void showFacilityCard(SceneObject facility) => Facility.show(facility);

    /// <summary>The card's "Show me the way".</summary>
    public void showPathToFacility() => Facility.showPath();

    /// <summary>Writes each ride's and game's status beside its name on the map ("Wheel · Closed").</summary>
    public void showRideStatus() => RideStatus.show();

    public void showNearestGuestServices() => Nearest.show<GuestRelations>();

    public void showNearestStore() => Nearest.show<Store>();
}
