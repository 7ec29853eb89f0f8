using ParkGuide.Places;
using ParkGuide.Routing;

namespace ParkGuide.Screens;

/// <summary>
/// The note over the map that says why no route was drawn and, where another place of the kind
/// can be walked to, offers the way there. It stays until the guest closes it or a route is
/// drawn, and stands above the route banner while that shows.
/// </summary>
public sealed class NoRouteNote : Component
{
    public const float Height = 156;
    public const float HeightWide = 136;

    /// <summary>Draws the route the note offers.</summary>
    public Menu? menu;
    public Label? noteText;
    public Button? nearestReachableButton;
    /// <summary>The route banner, above which the note stands while it shows.</summary>
    public SceneObject? routeBanner;
    public float bannerHeight;
    public float bannerHeightWide;

    /// <summary>The place the note offers instead, or null.</summary>
    public SceneObject? alternative { get; private set; }

    public bool isShowing => SceneObject.ActiveSelf;

    protected override void Awake() => SceneObject.SetActive(false);

    /// <summary>Shows the note's text and, when there is one, the offer of the nearest place that can be walked to.</summary>
    public void show(string text, SceneObject? instead, string offer)
    {
        if (noteText != null) noteText.Text = text;
        alternative = instead;
        if (nearestReachableButton != null)
        {
            nearestReachableButton.SceneObject.SetActive(instead != null);
            if (nearestReachableButton.SceneObject.Children[0].GetComponent<Label>() is { } caption) caption.Text = offer;
        }
        SceneObject.SetActive(true);
        Place();
    }

    /// <summary>Says why no route was drawn and offers the nearest place of the kind that can be walked to.</summary>
    public void say(NoRoute r)
    {
        var name = r.Target != null ? PlaceNames.Of(r.Target) : r.What;
        var text = TextFor(r, name);
        var offer = "";
        if (r.Alternative != null)
        {
            text += " The nearest you can walk to:";
            offer = PlaceNames.Of(r.Alternative) + " · " + WalkTexts.Walk(r.AlternativeLength);
        }
        show(text, r.Alternative, offer);
    }

    public void hide()
    {
        alternative = null;
        SceneObject.SetActive(false);
    }

    /// <summary>The note's offer: the route to the nearest place of the kind that can be walked to.</summary>
    public void showNearestReachable()
    {
        var other = alternative;
        hide();
        if (other == null || menu == null) return;
        menu.navigationTarget = other;
        menu.showPathFromDotToCurrentTarget();
    }

    protected override void Update() => Place();

    private void Place()
    {
        const float m = Palette.Margin;
        var tall = Platform.Screen.IsPortraitShaped;
        var banner = routeBanner is { ActiveSelf: true } ? (tall ? bannerHeight : bannerHeightWide) + 12 : 0;
        var rect = UiKit.Rect(SceneObject);
        var bottom = -m - banner;
        if (tall) rect.Place(0, 1, 1, 1, m, bottom - Height, -m, bottom);
        else rect.Place(0.5f, 1, 0.5f, 1, -330, bottom - HeightWide, 330, bottom);
    }

    /// <summary>What the note says to a guest about a route that could not be drawn.</summary>
    private static string TextFor(NoRoute r, string placeName) => r.Outcome switch
    {
        RouteOutcome.NoPlace => "No " + r.What.ToLowerInvariant() + " is marked on this park's map. Any member of staff can help.",
        RouteOutcome.AlreadyThere => "You are already at " + placeName + ".",
        RouteOutcome.NoWalkway when r.PlaceOffWalkways => "No walkway on the map comes near " + placeName + ".",
        RouteOutcome.NoWalkway => "The map has no walkway near you to show the way along.",
        _ => "No walkway on the map leads to " + placeName + " from where you are.",
    };
}
