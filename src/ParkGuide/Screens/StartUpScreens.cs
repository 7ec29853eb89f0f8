namespace ParkGuide.Screens;

/// <summary>The screens the start-up loader fills from the park data, and those it shows while it loads.</summary>
public sealed record StartUpScreens(
    MainMenu MainMenu,
    WelcomeMessageScreen WelcomePortrait,
    WelcomeMessageScreen WelcomeLandscape,
    InfoScreen Info1,
    InfoScreen Info2,
    EmailCollectionScreen SignupPortrait,
    EmailCollectionScreen SignupLandscape,
    Canvas Loading,
    SceneObject LoadingSpinner,
    Label OfflineNote);
