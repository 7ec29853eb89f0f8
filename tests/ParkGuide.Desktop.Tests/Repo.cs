namespace ParkGuide.Desktop.Tests;

/// <summary>The repository root: the folder holding ParkGuide.slnx above the test assembly.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ParkGuide.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (ParkGuide.slnx) was not found above the test assembly");
    }

    /// <summary>A fresh temporary folder, removed by the caller.</summary>
    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parkguide-desktop-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
