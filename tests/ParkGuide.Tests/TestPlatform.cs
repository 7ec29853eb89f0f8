
namespace ParkGuide.Tests;

/// <summary>A platform for unit tests: scripted web, in-memory preferences, a temp cache folder.</summary>
public static class TestPlatform
{
    public static Platform Create(out ScriptedWeb web, string? cacheFolder = null, Preferences? preferences = null, DeviceClock? deviceClock = null,
        string? dataFolder = null)
    {
        ScriptedWeb? made = null;
        var platform = Create(main => made = new ScriptedWeb(main), cacheFolder, preferences, deviceClock, dataFolder);
        web = made!;
        return platform;
    }

    /// <summary>A platform on a web layer of the test's choice (a real one for network faults).</summary>
    /// <param name="dataFolder">The app's data folder; none (nothing kept between starts) unless given.</param>
    public static Platform Create(Func<MainThreadQueue, Web> makeWeb, string? cacheFolder = null, Preferences? preferences = null, DeviceClock? deviceClock = null,
        string? dataFolder = null)
    {
        cacheFolder ??= System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pg-unit-" + Guid.NewGuid().ToString("N"));
        return Platform.Create(web: makeWeb, preferences: preferences, cacheFolder: cacheFolder, deviceClock: deviceClock, dataFolder: dataFolder);
    }
}
