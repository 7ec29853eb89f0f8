using ParkGuide.GeoRef;
using ParkGuide.MapView;
using ParkGuide.Routing;
using ParkGuide.Tracking;

namespace ParkGuide.Screens;

/// <summary>The screen controller: what covers the map, the pop-up queue, turning, taps on the map.</summary>
public sealed class Menu : Component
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

    public void closeAllMenus() => throw new NotImplementedException();
    public void queuePopup(QueueablePopup qp) => throw new NotImplementedException();
    public bool popupQueueContains(QueueablePopup qp) => throw new NotImplementedException();
    public void showLoadError() => throw new NotImplementedException();
    public void hideLoadError() => throw new NotImplementedException();
    public void showNoGpsIcon() => throw new NotImplementedException();
    public void hideNoGpsIcon() => throw new NotImplementedException();
    public void showNoGpsScreen() => throw new NotImplementedException();
    public void showPushMessageScreen() => throw new NotImplementedException();
    public void showWelcomeScreen() => throw new NotImplementedException();
    public void showRidePreviewScreen() => throw new NotImplementedException();
    public RidePreviewScreen getRidePreviewScreen() => throw new NotImplementedException();
    public void showPathFromDotToCurrentTarget() => throw new NotImplementedException();
    public void onTap(Vec2 position) => throw new NotImplementedException();
}
