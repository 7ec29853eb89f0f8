using ParkGuide.Screens;

namespace ParkGuide.Content;

/// <summary>The start-up spine: fetches the park data, applies it and hands over to the map.</summary>
public sealed class DataLoader : Component
{
    public Menu? menu;
    public MainMenu? mainMenu;
    public WelcomeMessageScreen? welcomeMessageScreenPortrait;
    public WelcomeMessageScreen? welcomeMessageScreenLandscape;
    public InfoScreen? infoScreen1;
    public InfoScreen? infoScreen2;
    public EmailCollectionScreen? emailCollectionScreenPortrait;
    public EmailCollectionScreen? emailCollectionScreenLandscape;
    public Canvas? loadingCanvas;
    public SceneObject? loadingSpinner;
    public List<string> preloadImagUrls = new();

    public void loadParkData() => throw new NotImplementedException();
}
