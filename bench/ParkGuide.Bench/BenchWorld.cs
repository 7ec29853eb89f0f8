

namespace ParkGuide.Bench;

/// <summary>A scene on a headless platform, as the tests build it, without files on disk.</summary>
internal static class BenchWorld
{
    public static Scene NewScene(int width = 540, int height = 960)
    {
        var platform = Platform.Create();
        platform.Screen.Width = width;
        platform.Screen.Height = height;
        return new Scene(platform);
    }

    /// <summary>An empty scene past its first frame: the baseline every benchmark compares with.</summary>
    public static Scene EmptyBaseline()
    {
        var scene = NewScene();
        scene.FinishBuilding();
        scene.Frame(1f / 60);
        return scene;
    }
}
