
namespace ParkGuide.Tests;

/// <summary>A platform for unit tests: scripted web, in-memory preferences, a temp cache folder.</summary>
public static class TestPlatform
{
    // One folder for this test process's cache folders, removed when the process ends, so runs
    // of the suite do not pile folders up in the temporary folder.
    private static readonly Lazy<string> Root = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("pg-unit-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        };
        return root;
    });

    /// <summary>A path for a new folder under this process's test folder; the folder is not made yet.</summary>
    public static string NewFolder(string prefix) => System.IO.Path.Combine(Root.Value, prefix + Guid.NewGuid().ToString("N"));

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
        cacheFolder ??= NewFolder("cache-");
        return Platform.Create(web: makeWeb, preferences: preferences, cacheFolder: cacheFolder, deviceClock: deviceClock, dataFolder: dataFolder);
    }
}
