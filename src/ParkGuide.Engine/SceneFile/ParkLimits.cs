namespace ParkGuide.Engine.SceneFile;

/// <summary>
/// The size of park the guide opens. The park builder refuses, in one line, a park over any of
/// them, so whatever it writes the app opens; the app refuses the same parks the same way.
/// </summary>
public static class ParkLimits
{
    /// <summary>The largest map scene file read; a larger one is refused unread.</summary>
    public const long MaxSceneBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The most objects a map scene may have. A large theme park has a few thousand; the Prater
    /// tiled 64 times, the largest park measured in the window, has about 60,000.
    /// </summary>
    public const int MaxSceneObjects = 120_000;

    /// <summary>
    /// The most walkway nodes a park may have (each is a scene object): the Prater's extract has
    /// 525, tiled 64 times 30,912. At the cap the builder takes about half a minute and under 2 GB.
    /// </summary>
    public const int MaxWalkwayNodes = 40_000;
}
