/*
 * Drives the headless guide through two sweeps and gathers the failures in a list before
 * asserting, so a single run names all the broken screens or places. The first sweep opens the
 * entries of Screens one after another on one rig, has Check measure what is drawn, then closes
 * the menus and ends the route to get back to the bare map. The second scrolls the map to each
 * tappable place, taps a point of it that no control covers, and compares what opened with the
 * place tapped. Both are theories over orientations, with a new rig for each case.
 */
using ParkGuide.Places;
using ParkGuide.Screens;

namespace ParkGuide.IntegrationTests.Guide;

/// <summary>Every screen in all four orientations, and every place of the demo park on the map in both shapes.</summary>
public sealed class ScreenWalkTests
{
    public static TheoryData<ScreenOrientation> AllFour => new()
    {
        ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeRight,
    };

    /// <summary>The screens, each opened on the map as a guest would reach it.</summary>
    private static readonly (string Name, Action<GuideRig> Open)[] Screens =
    {
        ("map with route and both notes", r =>
        {
            r.Path.showNearestBathroom();
            // A hundredth of a degree of latitude is about 1.1 km, well past the park's northern
            // edge, so this fix brings up the outside-the-park note.
            r.FixAtLatLon(ParkGuide.Content.Park.parkBounds1.X + 0.01f, ParkGuide.Content.Park.parkBounds1.Y);
            r.Host.Location.SetStatus(LocationStatus.Running);
            // The note of an offline start, as the loader shows it, beside the outside-the-park one.
            var offline = r.Host.Scene.FindComponents<DataLoader>().Single().offlineNote!;
            // The loader's own method words the note, so the overlap check measures a text of
            // realistic length.
            offline.Text = DataLoader.offlineNoteText(new DateTime(2026, 9, 30, 12, 0, 0, DateTimeKind.Utc));
            offline.SceneObject.SetActive(true);
        }),
        ("main menu", r => r.Menu.showMainMenu()),
        ("welcome", r => r.Menu.showWelcomeScreen()),
        ("info", r => r.Menu.showInfoScreen1()),
        ("sign-up", r => r.Menu.showEmailCollectionScreen()),
        ("food list", r => r.Menu.showFoodItemsList()),
        ("preview from a list", r =>
        {
            // The list has to be open before the preview: a preview opened straight from the map
            // has no back-to-list button, and that button would go unmeasured.
            r.Menu.showGameItemsList();
            r.Host.Step();
            r.Host.Scene.FindComponents<Game>().First().display(r.Menu);
        }),
        ("park message", r => r.Host.Scene.FindComponents<PushMessageScreen>().Single().menu!.showPushMessageScreen()),
        ("no GPS", r => r.Menu.showNoGpsScreen()),
        ("facility card", r => r.Menu.showFacilityCard(r.Host.Scene.Find("Restrooms North")!)),
        ("load error", r => r.Menu.showLoadError()),
        ("toast", r => r.Menu.toast!.show("No browser could open it. The address is https://www.tellwharf.example/tickets")),
    };

    [Theory]
    [MemberData(nameof(AllFour))]
    public void No_control_leaves_the_window_or_overlaps_a_sibling_on_any_screen(ScreenOrientation o)
    {
        using var rig = new GuideRig(o).OnTheMap();
        var problems = new List<string>();
        foreach (var (name, open) in Screens)
        {
            open(rig);
            // Check reads positions from the dump, so the new screen gets a few frames to be laid
            // out first.
            rig.Host.Step(3);
            Check(rig, name, problems);
            // The rig is shared, so a menu or route left open would be measured again under the
            // next screen's name. The fix and the offline note of the first entry are not undone
            // here.
            rig.Menu.closeAllMenus();
            rig.Menu.endRoute();
            rig.Host.Step();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Check(GuideRig rig, string screen, List<string> problems)
    {
        // Empty labels are left out, as they show nothing that could collide. Controls with the
        // same path are judged by the first of them alone.
        var controls = rig.Controls().Where(c => c.Kind is "button" or "input" or "label" && (c.Kind != "label" || c.Text.Length > 0))
            .DistinctBy(c => c.Path).ToList();
        // Without this, a screen that draws nothing would pass, since the loops below would find
        // nothing to reject.
        if (controls.Count == 0) problems.Add($"{screen}: nothing drawn");
        // A control cut by the edge of the list it scrolls in is shown whole by scrolling.
        var scrolls = rig.Controls().Where(c => c.Kind == "scroll").ToList();
        // Touching the scroll's edge within a pixel counts as cut. In a scroll at Y 100 with H
        // 400, a row from 480 to 500 is only 20 px tall but ends on the edge, so its height is not
        // reported.
        bool CutByScroll(DumpControl c) => scrolls.Any(s => c.Path.StartsWith(s.Path + "/", StringComparison.Ordinal)
            && (Math.Abs(c.Y - s.Y) < 1 || Math.Abs(c.Y + c.H - (s.Y + s.H)) < 1));
        foreach (var c in controls)
        {
            // The half pixel on each side allows for rounding in the layout.
            if (c.X < -0.5f || c.Y < -0.5f || c.X + c.W > rig.Screen.Width + 0.5f || c.Y + c.H > rig.Screen.Height + 0.5f)
                problems.Add($"{screen}: {c.Path} at [{c.X}, {c.Y}, {c.W}, {c.H}] leaves the {rig.Screen.Width}×{rig.Screen.Height} window");
            if (c.Kind is "button" or "input" && c.H < 48 && !CutByScroll(c))
                problems.Add($"{screen}: {c.Path} is {c.H} px tall");
        }
        // Siblings (same parent) must not overlap; a label inside a button is its child, not its sibling.
        foreach (var group in controls.GroupBy(c => c.Path[..c.Path.LastIndexOf('/')]))
        {
            // The group key is the path up to its last slash, so a/b/ok and a/b/cancel are
            // compared with each other but not with a/c/ok.
            var g = group.ToList();
            // Starting j after i compares each pair once and never a control with itself.
            for (var i = 0; i < g.Count; i++)
                for (var j = i + 1; j < g.Count; j++)
                    if (g[i].Overlaps(g[j])) problems.Add($"{screen}: {g[i].Path} overlaps {g[j].Name}");
        }
        // The map's own controls, notes and banner keep clear of one another whatever their parents.
        var overlay = rig.Controls().Where(c => c.Path.StartsWith("mapOverlayUiCanvas/", StringComparison.Ordinal) && c.Path.Count(ch => ch == '/') == 1)
            .DistinctBy(c => c.Path).ToList();
        // The single slash keeps the canvas's direct children, of whatever kind, so a panel is
        // compared as a whole and the texts inside it are not.
        for (var i = 0; i < overlay.Count; i++)
            for (var j = i + 1; j < overlay.Count; j++)
                if (overlay[i].Overlaps(overlay[j])) problems.Add($"{screen}: {overlay[i].Name} overlaps {overlay[j].Name}");
    }

    public static TheoryData<ScreenOrientation> Shapes => new() { ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_place_of_the_demo_park_can_be_brought_on_screen_and_tapped(ScreenOrientation o)
    {
        using var rig = new GuideRig(o).OnTheMap();
        // A tap can only be answered by something that opens, so colliders without a Displayable
        // or a facility kind are dropped. Distinct keeps an object with two colliders from being
        // visited twice.
        var places = rig.Host.Scene.FindComponents<BoxCollider>().Select(b => b.SceneObject)
            .Where(p => p.GetComponent<Displayable>() != null || FacilityCard.KindOf(p) != null).Distinct().ToList();
        // Guards the query above: if it matched nothing, missed would stay empty and the test
        // would pass without one tap.
        Assert.Contains(places, p => p.Name == "Tellwharf Lighthouse");
        var missed = new List<string>();
        foreach (var place in places)
        {
            // The camera must come to rest before the screen point is worked out, or the tap would
            // land where the place used to be.
            rig.Menu.mapCamera!.autoScrollTo(place.WorldPosition.X, place.WorldPosition.Z);
            rig.Settle();
            rig.Host.Step();
            var at = rig.ClearPointOf(place);
            if (at == null)
            {
                missed.Add(place.Name + " does not show clear of the controls");
                continue;
            }
            rig.Host.ClickAt(at.Value);
            rig.Host.Step();
            // Facilities answer with a card that holds its own target, other places through the
            // menu's navigation target. A matching target is not enough: a menu must be showing as
            // well.
            var opened = rig.Menu.facilityCardCanvas!.Enabled ? rig.Menu.Facility.target : rig.Menu.navigationTarget;
            if (!rig.Menu.menuIsDisplaying || opened != place) missed.Add(place.Name + " opens nothing when tapped");
            rig.Menu.closeAllMenus();
            rig.Host.Step();
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }
}
