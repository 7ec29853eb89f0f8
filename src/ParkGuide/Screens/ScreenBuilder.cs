namespace ParkGuide.Screens;

/// <summary>Builds every screen of the app into the park scene and wires the controllers to the map.</summary>
public static class ScreenBuilder
{
    public static void Build(Scene scene, string parkDir) => throw new NotImplementedException();
}
