using ParkGuide.MapView;
using ParkGuide.Places;
using ParkGuide.Routing;

namespace ParkGuide.Screens;

// What a guest needs beside the map's own controls: the route banner, the facility card, the
// outside-the-park note, the way back from a preview to its list, and the distances they show.
public sealed partial class Menu
{
    public const string FromGateNote = "Distances from the front gate";
    /// <summary>The lists' subtitle: their order and the feet on the right are straight-line distances.</summary>
    public const string FromYouNote = "Straight-line distances from you";
    public const string ListFromGateNote = "Straight-line distances from the front gate";
    /// <summary>What a row, preview or card says when no walkway leads to the place.</summary>
    public const string NoWalkText = "no walkway leads there";
    public const string OutsideParkText = "You seem to be outside the park";

    /// <summary>The locate button's behaviour: glide to the guest, then follow.</summary>
    public Locator? locator;
    public SceneObject? routeBanner;
    public Label? routeBannerText;
    public Button? endRouteButton;
    public SceneObject? outsideParkNote;
    /// <summary>Where the map's one-line notes stand, one under another.</summary>
    public MapNotes? mapNotes;
    public Canvas? facilityCardCanvas;
    public Label? facilityCardText;
    public Button? facilityWayButton;
    /// <summary>The facility whose card is open (or was last).</summary>
    public SceneObject? facilityTarget;
    /// <summary>The no-GPS screen's text, which says what is true of the position when it opens.</summary>
    public Label? noGpsText;

    /// <summary>Parts of the window the map's controls cover, kept free when a route is framed.</summary>
    public static MapCamera.Insets MapInsets(bool tall) => tall ? new(156, 170, 24) : new(156, 132, 24);

    private void GuideUpdate()
    {
        if (outsideParkNote != null)
        {
            var outside = gpsReceiver is { outsidePark: true };
            if (outsideParkNote.ActiveSelf != outside) outsideParkNote.SetActive(outside);
        }
        Route.update();
    }

    /// <summary>The route banner over the map, and the framing of each new route.</summary>
    public RouteBanner Route => route ??= new RouteBanner(this);
    private RouteBanner? route;

    /// <summary>The small card of a tapped facility.</summary>
    public FacilityCard Facility => facility ??= new FacilityCard(this);
    private FacilityCard? facility;

    /// <summary>The name on the map a route's destination wears above all others while the route is drawn.</summary>
    public const int RouteTargetNamePriority = RouteBanner.NamePriority;

    /// <summary>The route banner's button: the ribbon and the destination's marker go, as Reset map clears them.</summary>
    public void endRoute() => Route.endRoute();

    /// <summary>What a guest calls a facility of this kind, or null when the object is none.</summary>
    public static string? FacilityKind(SceneObject o) => FacilityCard.KindOf(o);

    public void showFacilityCard(SceneObject facility) => Facility.show(facility);

    /// <summary>The card's "Show me the way".</summary>
    public void showPathToFacility() => Facility.showPath();

    // ---- distances shown with places ----

    /// <summary>
    /// "420 ft (128 m) walk from you" (metres where the park shows them), or "from the front gate"
    /// while the guest's position is not known: the length of the route the guide would draw.
    /// </summary>
    internal string WalkFromVisitor(SceneObject place)
    {
        var from = gpsReceiver is { measuresFromGate: true } ? "from the front gate" : "from you";
        return walkText(place) is { } walk ? walk + " " + from : "No walkway leads here";
    }

    /// <summary>"420 ft (128 m) walk": the walk along the walkways to the place, or null when none leads there.</summary>
    internal string? walkText(SceneObject place) =>
        path?.walkLength(place) is { } length ? Distances.Walk(length * Content.Config.PARK_SCALE) + " walk" : null;

    /// <summary>The name a guest knows a place by: its record's name, else its object's.</summary>
    public static string PlaceName(SceneObject o)
    {
        var name = o.GetComponent<Ride>()?.rideName ?? o.GetComponent<PointOfInterest>()?.Name
            ?? o.GetComponent<Restaurant>()?.restaurantName ?? o.GetComponent<Game>()?.gameName;
        return string.IsNullOrWhiteSpace(name) ? o.Name : name;
    }

    /// <summary>The preview's "Back to list": the preview closes and the list it was opened from shows again.</summary>
    public void backToList()
    {
        SetEnabled(ridePreviewCanvasPortrait, false);
        SetEnabled(ridePreviewCanvasLandscape, false);
        ridePreviewCanvasPortrait?.GetComponent<RidePreviewScreen>()?.resetImage();
        ridePreviewCanvasLandscape?.GetComponent<RidePreviewScreen>()?.resetImage();
        SetEnabled(listViewCanvas, true);
    }

    /// <summary>Fills the preview's additions: its distance, and Back to list when a list lies under it.</summary>
    private void FillPreviewExtras(RidePreviewScreen screen)
    {
        if (navigationTarget != null)
        {
            screen.setDistance(WalkFromVisitor(navigationTarget));
            // The line under: whether the place is open at the device's time, then the ride's live
            // status: "Open now · until 20:00 · Wait: 25 min · Shows: 14:00".
            var live = liveStatus?.Long(navigationTarget.Name, Platform.DeviceClock.UnixSeconds) ?? "";
            var hours = navigationTarget.Components.OfType<Displayable>().FirstOrDefault()?.openingHours;
            var local = DateTimeOffset.FromUnixTimeSeconds(Platform.DeviceClock.UnixSeconds).ToLocalTime().DateTime;
            var open = OpeningHours.Read(hours)?.StatusAt(local, PublicHolidays.Of(Content.Park.COUNTRY)) ?? "";
            screen.setStatus(open.Length > 0 && live.Length > 0 ? open + " · " + live : open + live);
        }
        var fromList = IsOn(listViewCanvas);
        foreach (var c in new[] { ridePreviewCanvasPortrait, ridePreviewCanvasLandscape })
            c?.GetComponent<RidePreviewScreen>()?.setBackToListVisible(fromList);
    }
}
