namespace ParkGuide.Engine.Tests.SceneFile;

/// <summary>The repository's folders, and scratch folders for files a test writes.</summary>
internal static class TestScenes
{
    /// <summary>The folder holding ParkGuide.slnx, found upwards from the test assembly.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "ParkGuide.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (ParkGuide.slnx) is not above the test assembly");
    }

    public static string TellwharfDir => System.IO.Path.Combine(RepoRoot(), "parks", "tellwharf");

    /// <summary>A fresh folder under the system's temporary folder, removed on dispose.</summary>
    public sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parkguide-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public string Write(string relative, byte[] bytes)
        {
            var full = System.IO.Path.Combine(Path, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            return full;
        }

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
