namespace ParkGuide.Desktop.Tests;

/// <summary>Empty scenes on a platform of test doubles (scripted web and location, preferences in memory).</summary>
public static class TestScenes
{
    public static Scene Empty()
    {
        return new Scene(Platform.Create());
    }

    /// <summary>A main camera high above the map looking straight down, its up along +z.</summary>
    public static Camera TopDownCamera(Scene scene, float height = 10)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vec3(0, height, 0);
        cam.LocalRotation = Rotation.Euler(90, 0, 0);
        return cam.AddComponent<Camera>();
    }
}
