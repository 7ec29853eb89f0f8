using ParkGuide.Content;
using ParkGuide.MapView;
using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>
/// The banner over the map while a route is drawn: the destination, its walk and minutes; each
/// new route is framed whole, and its destination's name shows above the others.
/// </summary>
public sealed class RouteBanner(Menu menu)
{
    /// <summary>The banner's object, shown while a route is drawn.</summary>
    public SceneObject? banner;
    public Label? text;
    public Button? endButton;
    /// <summary>The locate button's behaviour, which stops following when a route is framed.</summary>
    public Locator? locator;

    private int seenRouteVersion;

    /// <summary>Parts of the window the map's controls cover, kept free when a route is framed.</summary>
    public static MapCamera.Insets MapInsets(bool tall) => tall ? new(156, 170, 24) : new(156, 132, 24);

    /// <summary>Once a frame: a route drawn or cleared since the last frame changes the banner.</summary>
    public void update()
    {
        if (menu.path != null && menu.path.routeVersion != seenRouteVersion)
        {
            seenRouteVersion = menu.path.routeVersion;
            RouteChanged();
        }
    }

    /// <summary>The name on the map a route's destination wears above all others while the route is drawn.</summary>
    public const int NamePriority = 1000;

    private WorldLabel? raisedName;
    private int raisedNameFrom;

    /// <summary>A route was drawn or cleared: the banner names it (or goes), a new one is framed.</summary>
    private void RouteChanged()
    {
        var target = menu.path?.routeTarget;
        banner?.SetActive(target != null);
        if (target != null) menu.noRouteNote?.hide();
        RaiseName(target);
        if (target == null || menu.path == null) return;
        var feet = menu.path.routeLength * Config.PARK_SCALE;
        var minutes = Distances.WalkMinutes(feet);
        var name = PlaceNames.Of(target);
        var says = name + "\n" + Distances.Walk(feet) + " · " + minutes + " min walk";
        if (menu.Walks.fromGate) says += "\n" + WalkTexts.FromGateNote;
        if (text != null) text.Text = says;
        menu.Platform.Log.Write($"route: {name} {Math.Round(feet):0} ft {minutes} min");
        frameRoute(target);
    }

    /// <summary>The destination's name shows whatever names crowd it (the one before gets its own rank back).</summary>
    private void RaiseName(SceneObject? target)
    {
        if (raisedName != null) raisedName.Priority = raisedNameFrom;
        raisedName = target?.GetComponent<WorldLabel>() ?? target?.Parent?.GetComponent<WorldLabel>();
        if (raisedName == null) return;
        raisedNameFrom = raisedName.Priority;
        raisedName.Priority = NamePriority;
    }

    /// <summary>Shows the whole route, the visitor and the destination's marker on screen at once.</summary>
    public void frameRoute(SceneObject target)
    {
        if (menu.mapCamera == null || menu.path == null) return;
        locator?.stopFollowing();
        var points = new List<Vec3>(menu.path.routePoints) { target.WorldPosition };
        menu.mapCamera.frameAll(points, MapInsets(menu.IsPortrait));
    }

    /// <summary>The route banner's button: the ribbon and the destination's marker go, as Reset map clears them.</summary>
    public void endRoute()
    {
        menu.Platform.Log.Write("route ended");
        menu.path?.clearMesh();
        if (menu.bouncingDot != null) menu.bouncingDot.SceneObject.WorldPosition = new Vec3(1000, -1, 1000);
    }
}
