namespace ParkGuide.Tests.MapView;

/// <summary>Bare scenes for the map and routing tests: a platform with nothing behind it.</summary>
internal static class MapScenes
{
    public static Scene NewScene(int width = 540, int height = 960)
    {
        var platform = Platform.Create(cacheFolder: System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parkguide-map-tests"));
        platform.Screen.Width = width;
        platform.Screen.Height = height;
        return new Scene(platform);
    }

    /// <summary>A flat ground box whose top face is y = 0.</summary>
    public static SceneObject AddGround(Scene scene, float size = 100)
    {
        var ground = scene.CreateObject("Ground");
        ground.LocalPosition = new Vec3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vec3(size, 1, size);
        return ground;
    }

    /// <summary>Starts the next frame's input: the mouse, and touches when given.</summary>
    public static void Input(Scene scene, bool mouseHeld = false, Vec2 mouse = default, params Touch[] touches)
    {
        var input = scene.Platform.Input;
        input.BeginFrame(mouseHeld, mouse);
        input.Touches.AddRange(touches);
    }
}
