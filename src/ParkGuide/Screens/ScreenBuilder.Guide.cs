using ParkGuide.Places;
using ParkGuide.MapView;
using ParkGuide.Routing;
using ParkGuide.Tracking;

namespace ParkGuide.Screens;

// The map's guest controls beside its menu and reset buttons: locate and follow, the route
// banner, the outside-the-park note, the facility card and the toast over every screen.
public static partial class ScreenBuilder
{
    /// <summary>Height of the route banner: three lines of text beside its button.</summary>
    private const float BannerHeight = 132;
    /// <summary>
    /// The wide-screen counterpart. BuildToast also reads both heights to sit just above the
    /// banner, so a change here moves the toast too.
    /// </summary>
    private const float BannerHeightWide = 104;

    private static void BuildGuideControls(Scene scene, SceneObject root, Menu menu, Looks looks)
    {
        const float m = Palette.Margin;
        const float row2 = m + Palette.ControlHeight + 12;

        // The legend sits in the second row at the left, beside where the no-GPS icon shows; on a
        // wide window, where the map's notes stand between the top buttons, in the bottom-left corner.
        var legend = UiKit.Button(root, "legendButton", "Legend", looks.Navy, menu.showLegend);
        UiKit.Adapt(legend.SceneObject, [0, 0, 0, 0, m + 64 + 12, row2, m + 64 + 12 + 120, row2 + Palette.ControlHeight],
            [0, 1, 0, 1, m, -m - Palette.ControlHeight, m + 120, -m]);

        var locate = UiKit.Button(root, "locateButton", Locator.LocateCaption, looks.Teal, () => { });
        UiKit.Rect(locate.SceneObject).Place(1, 0, 1, 0, -m - 150, row2, -m, row2 + Palette.ControlHeight);
        var locator = locate.SceneObject.AddComponent<Locator>();
        locator.button = locate;
        locator.mapCamera = menu.mapCamera;
        locator.gpsReceiver = menu.gpsReceiver;
        locator.gestureDetector = menu.gestureDetector;
        locator.overlay = root.GetComponent<Canvas>();
        menu.Route.locator = locator;

        // The map's one-line notes stack in one place: under the top controls when tall, between them when wide.
        menu.mapNotes = UiKit.Group(root, "mapNotes").AddComponent<MapNotes>();
        var note = UiKit.Panel(root, "outsideParkNote", Palette.DeepCoral, MapNotes.NoteHeight / 2);
        var noteText = UiKit.Text(note, "outsideParkNoteText", MapNotes.OutsideParkText, Palette.BodySize, Palette.White, bold: true,
            align: TextAlign.Center);
        noteText.VAlign = TextAlign.Center;
        noteText.Wrap = false;
        UiKit.Rect(noteText.SceneObject).Place(0, 0, 1, 1, 12, 0, -12, 0);
        note.SetActive(false);
        menu.mapNotes.add(note);
        menu.outsideParkNote = note;

        var banner = UiKit.Panel(root, "routeBanner", Palette.White, 16);
        UiKit.Adapt(banner, [0, 1, 1, 1, m, -m - BannerHeight, -m, -m],
            [0.5f, 1, 0.5f, 1, -330, -m - BannerHeightWide, 330, -m]);
        var text = UiKit.Text(banner, "routeBannerText", "", Palette.BodySize, Palette.Ink);
        text.VAlign = TextAlign.Center;
        UiKit.Rect(text.SceneObject).Place(0, 0, 1, 1, 16, 8, -16 - 132 - 8, -8);
        var end = UiKit.Button(banner, "endRouteButton", "End route", looks.Coral, menu.endRoute);
        UiKit.Rect(end.SceneObject).Place(1, 0.5f, 1, 0.5f, -16 - 132, -Palette.ControlHeight / 2, -16, Palette.ControlHeight / 2);
        banner.SetActive(false);
        menu.noRouteNote = BuildNoRouteNote(root, menu, looks, banner);
        menu.Route.banner = banner;
        menu.Route.text = text;
        menu.Route.endButton = end;
    }

    /// <summary>The legend card: one row per kind on the map, its icon and its name.</summary>
    private static Canvas BuildLegend(Scene scene, Menu menu, Looks looks, List<PlaceKindRow> kinds)
    {
        const float row = 40, top = 68, bottom = 24 + Palette.ControlHeight + 16;
        var canvas = UiKit.Canvas(scene, "legendCanvas", PopupOrder, Palette.Backdrop.WithAlpha(0.4f));
        var height = top + kinds.Count * row + bottom;
        var card = UiKit.Panel(canvas.SceneObject, "legendCard", Palette.White, 16);
        UiKit.Adapt(card, [0, 0.5f, 1, 0.5f, 20, -height / 2, -20, height / 2], [0.5f, 0.5f, 0.5f, 0.5f, -220, -height / 2, 220, height / 2]);
        var title = UiKit.Text(card, "legendTitle", "On this map", Palette.TitleSize, Palette.Navy, bold: true);
        UiKit.Rect(title.SceneObject).Place(0, 0, 1, 0, 24, 16, -24, 56);
        for (var i = 0; i < kinds.Count; i++)
        {
            var y = top + i * row;
            var icon = UiKit.Group(card, "legendIcon");
            icon.AddComponent<Image>().Sprite = UiTextures.PlaceIcon(kinds[i].Kind);
            UiKit.Rect(icon).Place(0, 0, 0, 0, 24, y + 4, 24 + 32, y + 36);
            var name = UiKit.Text(card, "legendText", kinds[i].GuestName, Palette.BodySize, Palette.Ink);
            name.VAlign = TextAlign.Center;
            UiKit.Rect(name.SceneObject).Place(0, 0, 1, 0, 24 + 32 + 14, y, -24, y + row);
        }
        var close = UiKit.Button(card, "legendCloseButton", "Close", looks.Navy, menu.closeAllMenus);
        UiKit.Rect(close.SceneObject).Place(0, 1, 1, 1, 24, -24 - Palette.ControlHeight, -24, -24);
        return canvas;
    }

    /// <summary>The note that says why no route was drawn, with the offer of the nearest place that can be walked to.</summary>
    private static NoRouteNote BuildNoRouteNote(SceneObject root, Menu menu, Looks looks, SceneObject banner)
    {
        var card = UiKit.Panel(root, "noRouteNoteCard", Palette.White, 16);
        var note = card.AddComponent<NoRouteNote>();
        note.menu = menu;
        // The text is the note itself, so screen readers and the UI dump find it under its name.
        var text = UiKit.Text(card, "noRouteNote", "", Palette.BodySize, Palette.Ink);
        UiKit.Rect(text.SceneObject).Place(0, 0, 1, 1, 16, 12, -16 - 96 - 8, -12 - Palette.ControlHeight - 8);
        var close = UiKit.Button(card, "noRouteCloseButton", "OK", looks.Navy, note.hide, 48);
        UiKit.Rect(close.SceneObject).Place(1, 0, 1, 0, -16 - 96, 12, -16, 12 + 48);
        var offer = UiKit.Button(card, "nearestReachableButton", "", looks.Coral, note.showNearestReachable);
        offer.SceneObject.Children[0].GetComponent<Label>()!.FontSize = Palette.BodySize;
        UiKit.Rect(offer.SceneObject).Place(0, 1, 1, 1, 16, -12 - Palette.ControlHeight, -16, -12);
        note.noteText = text;
        note.nearestReachableButton = offer;
        note.routeBanner = banner;
        note.bannerHeight = BannerHeight;
        note.bannerHeightWide = BannerHeightWide;
        return note;
    }

    /// <summary>A short note over every screen, above the route banner's place.</summary>
    private static Toast BuildToast(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "toastCanvas", ToastOrder);
        const float m = Palette.Margin;
        var note = UiKit.Panel(canvas.SceneObject, "toast", Palette.Navy, 12);
        // The toast's bottom edge lies 12 px above the banner's top edge in both layouts, so the
        // two can show together without overlapping. It is 96 px high when tall and 80 px when
        // wide.
        UiKit.Adapt(note, [0, 1, 1, 1, m, -m - BannerHeight - 12 - 96, -m, -m - BannerHeight - 12],
            [0.5f, 1, 0.5f, 1, -300, -m - BannerHeightWide - 12 - 80, 300, -m - BannerHeightWide - 12]);
        var toast = note.AddComponent<Toast>();
        toast.canvas = canvas;
        toast.background = note.GetComponent<Image>();
        toast.text = UiKit.Text(note, "toastText", "", Palette.BodySize, Palette.White, bold: true, align: TextAlign.Center);
        toast.text.VAlign = TextAlign.Center;
        UiKit.Rect(toast.text.SceneObject).Place(0, 0, 1, 1, 12, 4, -12, -4);
        return toast;
    }

    /// <summary>The card a tapped restroom, first-aid post or service opens, at the bottom over the map.</summary>
    private static Canvas BuildFacilityCard(Scene scene, Menu menu, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "facilityCardCanvas", PopupOrder, Palette.Backdrop.WithAlpha(0.3f));
        const float m = Palette.Margin;
        var card = UiKit.Panel(canvas.SceneObject, "facilityCard", Palette.White, 16);
        UiKit.Adapt(card, [0, 1, 1, 1, m, -m - 216, -m, -m], [0.5f, 1, 0.5f, 1, -300, -m - 152, 300, -m]);
        var text = UiKit.Text(card, "facilityCardText", "", Palette.BodySize, Palette.Ink);
        UiKit.Rect(text.SceneObject).Place(0, 0, 1, 1, 20, 16, -20, -88);
        var way = UiKit.Button(card, "facilityWayButton", "Show me the way", looks.Coral, menu.showPathToFacility);
        var close = UiKit.Button(card, "facilityCloseButton", "Close", looks.Navy, menu.closeAllMenus);
        UiKit.Rect(way.SceneObject).Place(0, 1, 0.62f, 1, 20, -20 - Palette.ControlHeight, -6, -20);
        UiKit.Rect(close.SceneObject).Place(0.62f, 1, 1, 1, 6, -20 - Palette.ControlHeight, -20, -20);
        menu.Facility.cardText = text;
        menu.Facility.wayButton = way;
        return canvas;
    }
}
