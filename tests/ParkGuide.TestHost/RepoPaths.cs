/*
 * Climbs from the running test's build folder to the nearest folder holding ParkGuide.slnx, once
 * per process, and builds the demo park's path from it.
 */
namespace ParkGuide.TestHost;

/// <summary>Finds the repository from a test's build output.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> RootLazy = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ParkGuide.slnx"))) return dir.FullName;
        // Lazy caches this exception too, so later reads of Root rethrow it without searching
        // again.
        throw new InvalidOperationException("the repository (the folder holding ParkGuide.slnx) was not found above " + AppContext.BaseDirectory);
    });

    public static string Root => RootLazy.Value;

    /// <summary>The demo park's folder.</summary>
    public static string DemoPark => Path.Combine(Root, "parks", "tellwharf");
}
