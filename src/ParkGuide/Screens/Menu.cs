using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.MapView;
using ParkGuide.Ports;
using ParkGuide.Routing;
using ParkGuide.Tracking;

namespace ParkGuide.Screens;

/// <summary>
/// The screen controller: what covers the map, the pop-up queue and turning the device. Each
/// screen fills itself (its own class does); this opens and closes them.
/// </summary>
public sealed partial class Menu : Component, IScreens
{
    public MapCamera? mapCamera;
    public GestureDetector? gestureDetector;
    public GpsMapping? gpsMapping;
    public GpsReceiver? gpsReceiver;
    public Path? path;
    public BouncingDot? bouncingDot;
    public SceneObject? navigationTarget;
    public Canvas? welcomeMessageCanvasPortrait;
    public Canvas? welcomeMessageCanvasLandscape;
    public Canvas? infoCanvas1;
    public Canvas? infoCanvas2;
    public Canvas? emailCollectionCanvasPortrait;
    public Canvas? emailCollectionCanvasLandscape;
    public Canvas? mapOverlayUiCanvas;
    public Canvas? mainMenuCanvas;
    public Canvas? ridePreviewCanvasPortrait;
    public Canvas? ridePreviewCanvasLandscape;
    public Canvas? listViewCanvas;
    public Canvas? noGpsCanvas;
    public Canvas? loadErrorCanvas;
    public Canvas? pushMessageCanvas;
    public Button? noGpsIcon;
    public List<QueueablePopup> popupQueue = new();
    public bool menuIsDisplaying;
    public ScreenOrientation lastScreenOrientation;

    /// <summary>The card a tapped facility opens.</summary>
    public Canvas? facilityCardCanvas;
    /// <summary>The search screen's canvas, carrying its <see cref="SearchScreen"/>.</summary>
    public Canvas? searchCanvas;
    /// <summary>The legend: a card of the kinds of place on this park's map with their icons.</summary>
    public Canvas? legendCanvas;

    /// <summary>A short note over the map (the thanks after signing up).</summary>
    public Toast? toast;

    /// <summary>The rides' live status (the data loader fetches it); the lists and the preview say it.</summary>
    public LiveStatus? liveStatus;

    /// <summary>The main menu's lists of dishes, games and rides.</summary>
    public PlaceLists Lists => lists ??= new PlaceLists(this);
    private PlaceLists? lists;

    /// <summary>The preview's walk, status line and Back to list.</summary>
    public PlacePreview Preview => preview ??= new PlacePreview(this);
    private PlacePreview? preview;

    /// <summary>The walks the rows, previews and cards say.</summary>
    public WalkTexts Walks => walks ??= new WalkTexts(this);
    private WalkTexts? walks;

    public void showFoodItemsList() => Lists.showFoodItemsList();

    public void showGameItemsList() => Lists.showGameItemsList();

    public void showRidesList() => Lists.showRidesList();

    /// <summary>The key that shows and hides the on-screen log.</summary>
    public const Key DebugLogKey = Key.F1;

    private bool typingLastFrame;

    // Upside down is still a tall window, and landscape right a wide one: the layout follows
    // the shape, whichever way up the device is held.
    internal bool IsPortrait => IsTall(Platform.Screen.Orientation);

    private static bool IsTall(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    protected override void Start()
    {
        gestureDetector?.onTap.Add(onTap);
        SetEnabled(welcomeMessageCanvasPortrait, false);
        SetEnabled(welcomeMessageCanvasLandscape, false);
        SetEnabled(emailCollectionCanvasPortrait, false);
        SetEnabled(emailCollectionCanvasLandscape, false);
        SetEnabled(mainMenuCanvas, false);
        SetEnabled(listViewCanvas, false);
        SetEnabled(ridePreviewCanvasPortrait, false);
        SetEnabled(ridePreviewCanvasLandscape, false);
        SetEnabled(noGpsCanvas, false);
        SetEnabled(mapOverlayUiCanvas, false);
        SetEnabled(facilityCardCanvas, false);
        SetEnabled(searchCanvas, false);
        SetEnabled(legendCanvas, false);
        lastScreenOrientation = Platform.Screen.Orientation;
    }

    protected override void Update()
    {
        checkOrientation();
        GuideUpdate();
        var input = Platform.Input;
        // Escape is the phone's back key: it leaves any screen for the map, but not the
        // load-error screen, whose only way on is a new attempt. While the guest types, the
        // first press only ends the typing, as back first hides a phone's keyboard.
        if (input.KeyPressed(Key.Escape) && menuIsDisplaying && !IsOn(loadErrorCanvas) && !typingLastFrame)
            closeAllMenus();
        if (input.KeyPressed(DebugLogKey)) toggleDebugText();
        typingLastFrame = Scene.Ui.Focused != null;
    }

    // ---- screens ----

    public void showMainMenu() => Show(mainMenuCanvas);

    public void showWelcomeScreen()
    {
        SetEnabled(mainMenuCanvas, false);
        Show(IsPortrait ? welcomeMessageCanvasPortrait : welcomeMessageCanvasLandscape);
    }

    public void showInfoScreen1() => ShowInfo(infoCanvas1);

    public void showInfoScreen2() => ShowInfo(infoCanvas2);

    // An info screen replaces the main menu it was opened from.
    private void ShowInfo(Canvas? canvas)
    {
        SetEnabled(mainMenuCanvas, false);
        Show(canvas);
    }

    // The main menu stays under the sign-up screen it opened.
    public void showEmailCollectionScreen() =>
        Show(IsPortrait ? emailCollectionCanvasPortrait : emailCollectionCanvasLandscape);

    /// <summary>The welcome pop-up's yes: the pop-up gives way to the sign-up screen.</summary>
    public void showEmailCollectionFromWelcome()
    {
        SetEnabled(welcomeMessageCanvasPortrait, false);
        SetEnabled(welcomeMessageCanvasLandscape, false);
        showEmailCollectionScreen();
    }

    public void showPushMessageScreen() => Show(pushMessageCanvas);

    public void showPushMessage(string header, string body, string? targetName)
    {
        pushMessageCanvas?.GetComponent<PushMessageScreen>()?.fill(header, body, targetName != null ? Scene.Find(targetName) : null);
        showPushMessageScreen();
    }

    public void showNoGpsScreen()
    {
        noGpsCanvas?.GetComponent<NoGpsScreen>()?.fill(gpsReceiver);
        Show(noGpsCanvas);
    }

    /// <summary>The main menu's search: the search screen opens empty over the map, in place of the menu.</summary>
    public void showSearchScreen()
    {
        SetEnabled(mainMenuCanvas, false);
        searchCanvas?.GetComponent<SearchScreen>()?.clear();
        Show(searchCanvas);
    }

    public void showLegend() => Show(legendCanvas);

    public void showRidePreviewScreen()
    {
        var canvas = PreviewCanvas;
        if (canvas?.GetComponent<RidePreviewScreen>() is { } screen) Preview.fillExtras(screen);
        Show(canvas);
        var scroll = canvas?.SceneObject.GetComponentsInChildren<ScrollView>().FirstOrDefault();
        if (scroll != null) scroll.verticalNormalizedPosition = 1;
    }

    /// <summary>Puts a screen over the map.</summary>
    internal void Show(Canvas? canvas)
    {
        SetEnabled(canvas, true);
        CoverMap();
    }

    /// <summary>A screen is up: the map's overlay and gestures are off until <see cref="closeAllMenus"/>.</summary>
    internal void CoverMap()
    {
        menuIsDisplaying = true;
        SetEnabled(mapOverlayUiCanvas, false);
        Silence(true);
    }

    public void showLoadError()
    {
        menuIsDisplaying = true;
        SetEnabled(loadErrorCanvas, true);
    }

    public void hideLoadError()
    {
        menuIsDisplaying = false;
        SetEnabled(loadErrorCanvas, false);
    }

    public void showNoGpsIcon() => noGpsIcon?.SceneObject.SetActive(true);

    public void hideNoGpsIcon() => noGpsIcon?.SceneObject.SetActive(false);

    public RidePreviewScreen getRidePreviewScreen() =>
        PreviewCanvas?.GetComponent<RidePreviewScreen>()
        ?? throw new InvalidOperationException("the preview canvas carries no RidePreviewScreen");

    // The preview and the screen it fills are picked by the same layout test, so the filled one is shown.
    private Canvas? PreviewCanvas => IsPortrait ? ridePreviewCanvasPortrait : ridePreviewCanvasLandscape;

    public void setNavigationTarget(SceneObject navigationTarget) => this.navigationTarget = navigationTarget;

    public void showPlacePreview(SceneObject place, string name, string description, string imageUrl)
    {
        getRidePreviewScreen().fill(name, description, imageUrl);
        navigationTarget = place;
        showRidePreviewScreen();
    }

    public void closeAllMenus()
    {
        foreach (var c in new[]
                 {
                     infoCanvas1, infoCanvas2, welcomeMessageCanvasPortrait, welcomeMessageCanvasLandscape,
                     emailCollectionCanvasPortrait, emailCollectionCanvasLandscape, mainMenuCanvas, listViewCanvas,
                     noGpsCanvas, pushMessageCanvas, loadErrorCanvas, facilityCardCanvas, searchCanvas, legendCanvas,
                 })
            SetEnabled(c, false);
        SetEnabled(mapOverlayUiCanvas, true);
        Silence(false);
        SetEnabled(ridePreviewCanvasPortrait, false);
        SetEnabled(ridePreviewCanvasLandscape, false);
        Preview.resetImages();
        menuIsDisplaying = false;
        processPopupQueue();
    }

    /// <summary>The preview's "Back to list": the preview closes and the list it was opened from shows again.</summary>
    public void backToList()
    {
        SetEnabled(ridePreviewCanvasPortrait, false);
        SetEnabled(ridePreviewCanvasLandscape, false);
        Preview.resetImages();
        SetEnabled(listViewCanvas, true);
    }

    // ---- pop-up queue ----

    public void queuePopup(QueueablePopup qp)
    {
        popupQueue.Add(qp);
        Count(qp, +1);
        processPopupQueue();
    }

    /// <summary>Makes room for this many pop-ups in the queue at once, so it is not grown step by step.</summary>
    public void reservePopups(int count)
    {
        popupQueue.EnsureCapacity(count);
        queued.EnsureCapacity(count);
    }

    /// <summary>Whether an equal pop-up waits in the queue; a look-up, not a walk through the queue.</summary>
    public bool popupQueueContains(QueueablePopup qp)
    {
        // The queue is a public list: should it have been changed behind the counts, they are counted anew.
        if (queuedCount != popupQueue.Count)
        {
            queued.Clear();
            queuedCount = 0;
            foreach (var q in popupQueue) Count(q, +1);
        }
        return queued.ContainsKey(qp);
    }

    // How many equal pop-ups wait in the queue, by pop-up (equality as the pop-ups define it).
    private readonly Dictionary<QueueablePopup, int> queued = new();
    private int queuedCount;

    private void Count(QueueablePopup qp, int change)
    {
        queuedCount += change;
        var n = queued.GetValueOrDefault(qp) + change;
        if (n > 0) queued[qp] = n;
        else queued.Remove(qp);
    }

    private void processPopupQueue()
    {
        if (menuIsDisplaying || popupQueue.Count == 0) return;
        menuIsDisplaying = true;
        var next = popupQueue[0];
        popupQueue.RemoveAt(0);
        Count(next, -1);
        next.show(this);
    }

    // ---- turning the device ----

    private void checkOrientation()
    {
        var now = Platform.Screen.Orientation;
        if (now == lastScreenOrientation) return;
        var before = lastScreenOrientation;
        lastScreenOrientation = now;
        mapCamera?.calculateCameraBounds();
        // The drawn route is framed again for the window's new shape.
        if (path?.routeTarget is { } routed) Route.frameRoute(routed);
        if (IsTall(now) == IsTall(before)) return;
        if (IsTall(now))
            MoveScreens(ridePreviewCanvasLandscape, ridePreviewCanvasPortrait,
                emailCollectionCanvasLandscape, emailCollectionCanvasPortrait,
                welcomeMessageCanvasLandscape, welcomeMessageCanvasPortrait);
        else
            MoveScreens(ridePreviewCanvasPortrait, ridePreviewCanvasLandscape,
                emailCollectionCanvasPortrait, emailCollectionCanvasLandscape,
                welcomeMessageCanvasPortrait, welcomeMessageCanvasLandscape);
    }

    private static void MoveScreens(Canvas? previewFrom, Canvas? previewTo, Canvas? signupFrom, Canvas? signupTo,
        Canvas? welcomeFrom, Canvas? welcomeTo)
    {
        if (Move(previewFrom, previewTo) && previewFrom!.GetComponent<RidePreviewScreen>() is { } preview)
            previewTo?.GetComponent<RidePreviewScreen>()?.copyFrom(preview);
        if (Move(signupFrom, signupTo) && signupFrom!.GetComponent<EmailCollectionScreen>() is { } signup)
            signupTo?.GetComponent<EmailCollectionScreen>()?.copyFrom(signup);
        // Both welcome layouts were filled at load time: nothing to copy.
        Move(welcomeFrom, welcomeTo);
    }

    /// <summary>Swaps an open screen for its other layout; false when it was not open.</summary>
    private static bool Move(Canvas? from, Canvas? to)
    {
        if (!IsOn(from)) return false;
        SetEnabled(from, false);
        SetEnabled(to, true);
        return true;
    }

    // ---- helpers ----

    private void toggleDebugText()
    {
        var o = Scene.Find(MyDebug.LabelName);
        var label = o?.GetComponent<Label>();
        if (o == null || label == null) return;
        var show = !label.Enabled;
        foreach (var w in o.Components.OfType<UiWidget>()) w.Enabled = show;
    }

    private void Silence(bool on)
    {
        if (gestureDetector != null) gestureDetector.silenced = on;
    }

    internal void ShowList() => SetEnabled(listViewCanvas, true);

    private static bool IsOn(Canvas? c) => c is { Enabled: true };

    private static void SetEnabled(Canvas? c, bool on)
    {
        if (c != null) c.Enabled = on;
    }
}
