/*
 * Creates the app's screens as canvases in the scene and hangs them on the menu, which shows and
 * hides them later. Build is the way in: it first links the map's components to the menu, then
 * runs the builders one after another, and hands the start-up loader the parts it needs as a
 * StartUpScreens record. The order of the steps matters, because later ones read what earlier ones
 * stored on the menu, such as the overlay canvas, the toast and the main menu's button labels. One
 * Looks object is passed along so that the screens share the same pictures.
 */
using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.MapView;
using ParkGuide.Routing;
using ParkGuide.Tracking;

namespace ParkGuide.Screens;

/// <summary>Builds every screen of the app into the park scene and wires the screen controller to the map.</summary>
public static partial class ScreenBuilder
{
    // Drawing order: the map overlay at the bottom, screens, pop-ups, then loading and its error.
    private const int OverlayOrder = 1;
    private const int ScreenOrder = 5;
    private const int PopupOrder = 6;
    /// <summary>
    /// Lies between pop-ups (6) and loading (20): a note at this order stays readable over an open
    /// pop-up, yet never covers the loading screen.
    /// </summary>
    private const int ToastOrder = 8;
    private const int LoadingOrder = 20;
    /// <summary>
    /// One above loading, so the error card is drawn over the loading screen even while that canvas
    /// is still enabled.
    /// </summary>
    private const int LoadErrorOrder = 21;

    /// <summary>The pictures shared by the screens.</summary>
    private sealed class Looks
    {
        /// <summary>
        /// Filled in the constructor because an instance field initializer may not read other
        /// instance fields. The initializers of Navy and Teal have already run by the time this
        /// body starts, so neither entry is null.
        /// </summary>
        public Looks() => ButtonCycle = [Navy, Teal];

        /// <summary>The main menu's colour cycle: the same pictures the other buttons wear.</summary>
        public readonly Texture[] ButtonCycle;
        public readonly Texture Navy = UiTextures.ButtonBackground(Palette.Navy, "buttonNavy");
        public readonly Texture Teal = UiTextures.ButtonBackground(Palette.Teal, "buttonTeal");
        public readonly Texture Coral = UiTextures.ButtonBackground(Palette.DeepCoral, "buttonCoral");
        public readonly Texture Light = UiTextures.ButtonBackground(Palette.White, "buttonLight");
        public readonly Texture Placeholder = UiTextures.Placeholder();
    }

    /// <summary>
    /// Builds every screen around the screen controller and joins it to the map; the start-up
    /// loader's two ways on from the load error are the error screen's buttons.
    /// </summary>
    public static StartUpScreens Build(Scene scene, Menu menu, Action retryLoad, Action showMapWithoutParkData)
    {
        // Each Looks paints its textures anew, so make only one per build and pass it on.
        var looks = new Looks();
        WireMap(scene, menu);

        // Must come before the steps below: it sets menu.toast, which the main menu copies, and
        // menu.mapOverlayUiCanvas, which the debug text and the offline note are attached to.
        BuildOverlay(scene, menu, looks);
        // Built before the info screens, since they are given this menu's infoButton1Text and
        // infoButton2Text.
        menu.mainMenuCanvas = BuildMainMenu(scene, menu, looks);
        (menu.welcomeMessageCanvasPortrait, var welcomePortrait) = BuildWelcome(scene, menu, looks, landscape: false);
        (menu.welcomeMessageCanvasLandscape, var welcomeLandscape) = BuildWelcome(scene, menu, looks, landscape: true);
        // The MainMenu component has to sit on the canvas's own object; if it is moved to a child,
        // this gives null and the next line throws.
        var mainMenu = menu.mainMenuCanvas.GetComponent<MainMenu>()!;
        mainMenu.toast = menu.toast;
        (menu.infoCanvas1, var info1) = BuildInfo(scene, menu, looks, "infoCanvas1", mainMenu.infoButton1Text);
        (menu.infoCanvas2, var info2) = BuildInfo(scene, menu, looks, "infoCanvas2", mainMenu.infoButton2Text);
        (menu.emailCollectionCanvasPortrait, var signupPortrait) = BuildSignup(scene, menu, looks, landscape: false);
        (menu.emailCollectionCanvasLandscape, var signupLandscape) = BuildSignup(scene, menu, looks, landscape: true);
        // The previews go to the menu only. Their builder returns no screen component, as
        // StartUpScreens has no preview for the loader to fill.
        menu.ridePreviewCanvasPortrait = BuildPreview(scene, menu, looks, landscape: false);
        menu.ridePreviewCanvasLandscape = BuildPreview(scene, menu, looks, landscape: true);
        menu.listViewCanvas = BuildList(scene, menu, looks);
        menu.noGpsCanvas = BuildNoGps(scene, menu, looks);
        menu.pushMessageCanvas = BuildPushMessage(scene, menu, looks);
        menu.facilityCardCanvas = BuildFacilityCard(scene, menu, looks);
        menu.searchCanvas = BuildSearch(scene, menu, looks);
        menu.legendCanvas = BuildLegend(scene, menu, looks, MapIcons.Give(scene));
        // The loading canvas and its spinner are not stored on the menu; the returned record is
        // how the loader gets hold of them.
        var (loading, spinner) = BuildLoading(scene);
        menu.loadErrorCanvas = BuildLoadError(scene, retryLoad, showMapWithoutParkData, looks);
        BuildDebugText(menu.mapOverlayUiCanvas!);
        // menu.mapNotes must be set by now, because the note is added to it at once.
        var offlineNote = BuildOfflineNote(menu.mapOverlayUiCanvas!, menu.mapNotes!);
        return new StartUpScreens(mainMenu, welcomePortrait, welcomeLandscape, info1, info2, signupPortrait, signupLandscape,
            loading, spinner, offlineNote);
    }

    /// <summary>Joins the screen controller to the map's components, and theirs to it.</summary>
    private static void WireMap(Scene scene, Menu menu)
    {
        // Takes the first component of the type, or null when the scene has none, which is why
        // each use below is guarded.
        T? One<T>() where T : class => scene.FindComponents<T>().FirstOrDefault();
        menu.mapCamera = One<MapCamera>();
        menu.gestureDetector = One<GestureDetector>();
        menu.gpsMapping = One<GpsMapping>();
        menu.gpsReceiver = One<GpsReceiver>();
        menu.path = One<Path>();
        menu.bouncingDot = One<BouncingDot>();
        if (menu.gpsReceiver != null)
        {
            // The link back to the menu is always overwritten, whereas the ??= links below only
            // fill gaps, so a reference the scene already set is kept.
            menu.gpsReceiver.menu = menu;
            menu.gpsReceiver.path ??= menu.path;
        }
        if (menu.path != null)
        {
            menu.path.menu = menu;
            menu.path.gpsReceiver ??= menu.gpsReceiver;
            menu.path.mapCamera ??= menu.mapCamera;
            menu.path.bouncingDot ??= menu.bouncingDot;
            // Plain assignment: this replaces any handler set earlier.
            menu.path.onNoRoute = menu.showNoRoute;
        }
        if (menu.mapCamera != null) menu.mapCamera.gestureDetector ??= menu.gestureDetector;
    }

    // ---- the map overlay ----

    private static void BuildOverlay(Scene scene, Menu menu, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "mapOverlayUiCanvas", OverlayOrder);
        var root = canvas.SceneObject;
        var menuButton = UiKit.Button(root, "menuButton", "Menu", looks.Navy, menu.showMainMenu);
        // The first four numbers anchor left, top, right and bottom as fractions of the parent,
        // with y running downwards; the last four are pixel offsets from those anchors. Here all
        // anchors are the top left corner, giving a button 136 px wide and ControlHeight high, one
        // margin in.
        UiKit.Rect(menuButton.SceneObject).Place(0, 0, 0, 0, Palette.Margin, Palette.Margin, Palette.Margin + 136, Palette.Margin + Palette.ControlHeight);
        // The icon sits at the left, the label beside it.
        var icon = UiKit.Group(menuButton.SceneObject, "menuIcon");
        icon.AddComponent<Image>().Sprite = UiTextures.MenuIcon();
        UiKit.Rect(icon).Place(0, 0.5f, 0, 0.5f, 12, -16, 44, 16);
        // Children[0] is the caption, because UiKit.Button creates it before the icon group is
        // added. Its left inset grows from 12 to 44, exactly where the icon's right edge ends.
        UiKit.Rect(menuButton.SceneObject.Children[0]).Place(0, 0, 1, 1, 44, 4, -8, -4);

        var reset = UiKit.Button(root, "resetMapButton", "Reset map", looks.Teal, menu.resetMap);
        // Anchored to the right edge, so the offsets are negative: the left side is 150 px further
        // in than the right one.
        UiKit.Rect(reset.SceneObject).Place(1, 0, 1, 0, -Palette.Margin - 150, Palette.Margin, -Palette.Margin, Palette.Margin + Palette.ControlHeight);

        var gpsIcon = scene.CreateObject("noGpsIcon", root);
        // A 64 px square, the size of the frames' pixels, 12 px below the menu button: its top is
        // at ControlHeight + 12 and its bottom at ControlHeight + 76, each plus the margin.
        UiKit.Rect(gpsIcon).Place(0, 0, 0, 0, Palette.Margin, Palette.Margin + Palette.ControlHeight + 12,
            Palette.Margin + 64, Palette.Margin + Palette.ControlHeight + 76);
        var img = gpsIcon.AddComponent<Image>();
        var frames = UiTextures.NoGpsFrames();
        img.Sprite = frames[0];
        var button = gpsIcon.AddComponent<Button>();
        button.onClick.Add(menu.showNoGpsScreen);
        var sprite = gpsIcon.AddComponent<NoGpsSprite>();
        sprite.sprite = img;
        (sprite.frame0, sprite.frame1, sprite.frame2, sprite.frame3) = (frames[0], frames[1], frames[2], frames[3]);
        menu.toast = BuildToast(scene);
        // Gets root as an argument because menu.mapOverlayUiCanvas is only assigned at the end of
        // this method.
        BuildGuideControls(scene, root, menu, looks);

        // Hidden until the GPS receiver finds the location service missing.
        gpsIcon.SetActive(false);
        menu.noGpsIcon = button;
        menu.mapOverlayUiCanvas = canvas;
    }

    // ---- loading and its error ----

    private static (Canvas, SceneObject) BuildLoading(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "loadingCanvas", LoadingOrder);
        // Undoes the hidden start that UiKit.Canvas gives every canvas, so that loading is visible
        // without anyone showing it.
        canvas.Enabled = true;
        var bg = UiKit.Panel(canvas.SceneObject, "loadingBackground", Palette.Navy);
        var title = UiKit.Text(bg, "loadingTitle", Park.PARK_NAME, 34, Palette.White, bold: true, align: TextAlign.Center);
        UiKit.Rect(title.SceneObject).Place(0, 0.5f, 1, 0.5f, Palette.Margin, -150, -Palette.Margin, -90);
        var spinner = scene.CreateObject("loadingSpinner", bg);
        // Spans 48 px either side of the centre. The title box ends 90 px above the centre and the
        // text starts 64 px below it, leaving gaps of 42 and 16 px.
        UiKit.Rect(spinner).Place(0.5f, 0.5f, 0.5f, 0.5f, -48, -48, 48, 48);
        spinner.AddComponent<Image>().Sprite = UiTextures.Spinner();
        var text = UiKit.Text(bg, "loadingText", "Loading the park…", Palette.BodySize, Palette.White, align: TextAlign.Center);
        // Holds the name to the bottom of its 60 px box, near the spinner, where UiKit.Text would
        // start it at the top.
        title.VAlign = TextAlign.End;
        UiKit.Rect(text.SceneObject).Place(0, 0.5f, 1, 0.5f, Palette.Margin, 64, -Palette.Margin, 100);
        return (canvas, spinner);
    }

    private static Canvas BuildLoadError(Scene scene, Action retryLoad, Action showMapWithoutParkData, Looks looks)
    {
        var canvas = UiKit.Canvas(scene, "loadErrorCanvas", LoadErrorOrder, Palette.Backdrop);
        // Distance from the card's bottom to the top of the upper button: a 24 px margin, two
        // buttons and a 12 px gap. The upper button therefore ends at 36 + ControlHeight and the
        // lower one starts at 24 + ControlHeight.
        const float buttons = 24 + 2 * Palette.ControlHeight + 12;
        var card = Card(canvas.SceneObject, "loadErrorCard", 360);
        var title = UiKit.Text(card, "loadErrorTitle", "We can't reach the park", Palette.TitleSize, Palette.Navy, bold: true);
        UiKit.Rect(title.SceneObject).Place(0, 0, 1, 0, 24, 20, -24, 64);
        var text = UiKit.Text(card, "loadErrorText",
            "The park's information could not be loaded. Check that your phone is online, then try again — or use the map, which comes with the app.");
        // Runs from 8 px under the title to 8 px above the upper button, so a change to the
        // buttons' constant moves the text along.
        UiKit.Rect(text.SceneObject).Place(0, 0, 1, 1, 24, 72, -24, -buttons - 8);
        // The map ships with the app: it can be shown while the park's information is missing.
        var map = UiKit.Button(card, "offlineMapButton", "Show the map", looks.Navy, showMapWithoutParkData);
        UiKit.Rect(map.SceneObject).Place(0, 1, 1, 1, 24, -buttons, -24, -buttons + Palette.ControlHeight);
        var retry = UiKit.Button(card, "retryButton", "Try again", looks.Coral, retryLoad);
        UiKit.Rect(retry.SceneObject).Place(0, 1, 1, 1, 24, -24 - Palette.ControlHeight, -24, -24);
        canvas.Enabled = false;
        return canvas;
    }

    /// <summary>
    /// The note that the map shows while the guide runs on kept park information: one line in a
    /// navy pill, in the map's stack of notes.
    /// </summary>
    private static Label BuildOfflineNote(Canvas overlay, MapNotes notes)
    {
        var o = overlay.Scene.CreateObject("offlineNote", overlay.SceneObject);
        // No Place call follows, since the note belongs to the stack and has no fixed spot of its
        // own.
        notes.add(o);
        var bg = o.AddComponent<Image>();
        bg.Color = Palette.Navy;
        bg.CornerRadius = MapNotes.NoteHeight / 2;
        // Label and background share one object, so switching that object on or off covers both.
        // The text is left unset for whoever receives the label.
        var label = o.AddComponent<Label>();
        label.FontSize = 16;
        label.Color = Palette.White;
        label.Bold = true;
        label.Wrap = false;
        label.HAlign = TextAlign.Center;
        label.VAlign = TextAlign.Center;
        // Shown by the loader when it starts from kept park information.
        o.SetActive(false);
        return label;
    }

    // ---- the on-screen log ----

    private static void BuildDebugText(Canvas overlay)
    {
        // No reference to this label is returned or stored; MyDebug.LabelName is the only handle
        // on it, so keep the constant here.
        var o = overlay.Scene.CreateObject(MyDebug.LabelName, overlay.SceneObject);
        UiKit.Rect(o).Place(0, 1, 1, 1, 8, -150, -8, -8);
        var bg = o.AddComponent<Image>();
        bg.Color = new Color(0.03f, 0.1f, 0.16f, 0.85f);
        bg.CornerRadius = 6;
        var label = o.AddComponent<Label>();
        label.FontSize = 16;
        label.Color = Palette.White;
        // Keeps the text against the bottom edge of the 142 px strip.
        label.VAlign = TextAlign.End;
        // Shown and hidden with the debug key.
        bg.Enabled = label.Enabled = false;
    }

    // ---- shared pieces ----

    /// <summary>A white card centred on the screen: full width less margins when tall, 560 px wide when wide.</summary>
    private static SceneObject Card(SceneObject parent, string name, float height)
    {
        // On wide screens the height is capped at 500: a 600 px card reaches 300 px either side of
        // the centre when tall but only 250 when wide, while a 360 px card has 180 in both. Anchor
        // children to the card's edges rather than counting on the height passed in.
        var card = UiKit.Panel(parent, name, Palette.White, 16);
        UiKit.Adapt(card,
            [0, 0.5f, 1, 0.5f, 20, -height / 2, -20, height / 2],
            [0.5f, 0.5f, 0.5f, 0.5f, -280, -MathF.Min(height, 500) / 2, 280, MathF.Min(height, 500) / 2]);
        return card;
    }

    /// <summary>A card (see <see cref="Card"/>) with a title, a text and one button along its bottom.</summary>
    private static Label NoticeCard(Canvas canvas, string prefix, float height, string title, string text,
        string buttonName, string caption, Texture look, Action onClick)
    {
        var card = Card(canvas.SceneObject, prefix + "Card", height);
        var titleLabel = UiKit.Text(card, prefix + "Title", title, Palette.TitleSize, Palette.Navy, bold: true);
        UiKit.Rect(titleLabel.SceneObject).Place(0, 0, 1, 0, 24, 20, -24, 64);
        var textLabel = UiKit.Text(card, prefix + "Text", text);
        // The bottom 100 px are kept for the button, whose top is 24 + ControlHeight up; a
        // ControlHeight above 76 would run into the text.
        UiKit.Rect(textLabel.SceneObject).Place(0, 0, 1, 1, 24, 72, -24, -100);
        var button = UiKit.Button(card, buttonName, caption, look, onClick);
        UiKit.Rect(button.SceneObject).Place(0, 1, 1, 1, 24, -24 - Palette.ControlHeight, -24, -24);
        // Only the text label is returned, so a caller can change the message later.
        return textLabel;
    }

    /// <summary>A full-screen sand page with a navy header holding a title and a close control.</summary>
    private static (SceneObject page, Label title) Page(SceneObject parent, Menu menu, Looks looks, string title)
    {
        // Gets no placement, so it relies on UiRect's default area to fill the parent.
        var page = UiKit.Panel(parent, "page", Palette.Sand);
        var header = UiKit.Panel(page, "header", Palette.Navy);
        UiKit.Rect(header).Place(0, 0, 1, 0, 0, 0, 0, 72);
        var label = UiKit.Text(header, "titleText", title, Palette.TitleSize, Palette.White, bold: true);
        label.VAlign = TextAlign.Center;
        // The right inset keeps a long title off the close button, which reaches 108 px plus the
        // margin in from the right; this holds while the margin is at most 24.
        UiKit.Rect(label.SceneObject).Place(0, 0, 1, 1, Palette.Margin, 0, -132, 0);
        // The height of 48 matches the -24 to 24 span placed below; change both together.
        var close = UiKit.Button(header, "closeButton", "Close", looks.Teal, menu.closeAllMenus, 48);
        UiKit.Rect(close.SceneObject).Place(1, 0.5f, 1, 0.5f, -Palette.Margin - 108, -24, -Palette.Margin, 24);
        return (page, label);
    }
}
