namespace ParkGuide.Ports;

/// <summary>
/// The screen controller as the park's model sees it: the few screens the places, the route,
/// the GPS receiver and the park's messages open or close. The model below the screens names
/// no screen type; <c>Menu</c> is the one implementation.
/// </summary>
public interface IScreens
{
    /// <summary>Closes every screen and pop-up over the map (the next queued pop-up comes up).</summary>
    void closeAllMenus();

    void showNoGpsIcon();

    void hideNoGpsIcon();

    void showNoGpsScreen();

    void showWelcomeScreen();

    /// <summary>
    /// Fills the place preview of the current layout with these texts and picture, makes the place
    /// the target of the next route and opens the preview.
    /// </summary>
    void showPlacePreview(SceneObject place, string name, string description, string imageUrl);

    /// <summary>Opens the park message screen; its way button leads to the object of that name when there is one.</summary>
    void showPushMessage(string header, string body, string? targetName);
}
