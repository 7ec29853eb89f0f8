/*
 * Builds the start-up objects in two passes, because loader and screens need each other: the
 * screens are built around the menu and loader, then handed back to the loader.
 */
using ParkGuide.Content;
using ParkGuide.Screens;

namespace ParkGuide;

/// <summary>Adds the screen controller, the start-up loader, the picture cache and every screen to the park's map scene.</summary>
public static class ParkScene
{
    public static void Build(Scene scene)
    {
        var menu = scene.CreateObject("Menu").AddComponent<Menu>();
        var loader = scene.CreateObject("DataLoader").AddComponent<DataLoader>();
        scene.CreateObject("ImageCache").AddComponent<ImageCache>();

        var screens = ScreenBuilder.Build(scene, menu, loader.retryLoad, loader.showMapWithoutParkData);
        loader.mainMenu = screens.MainMenu;
        loader.welcomeMessageScreenPortrait = screens.WelcomePortrait;
        loader.welcomeMessageScreenLandscape = screens.WelcomeLandscape;
        loader.infoScreen1 = screens.Info1;
        loader.infoScreen2 = screens.Info2;
        loader.emailCollectionScreenPortrait = screens.SignupPortrait;
        loader.emailCollectionScreenLandscape = screens.SignupLandscape;
        // ParkApp.MapReady takes a null canvas as loading finished, so without this assignment the
        // map would count as ready from the start.
        loader.loadingCanvas = screens.Loading;
        loader.loadingSpinner = screens.LoadingSpinner;
        loader.offlineNote = screens.OfflineNote;
        loader.menu = menu;
        // Passes on the value held now; assigning loader.liveStatus later would not reach the
        // menu.
        menu.liveStatus = loader.liveStatus;
    }
}
