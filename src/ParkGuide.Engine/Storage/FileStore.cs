namespace ParkGuide.Engine.Storage;

/// <summary>
/// The app's files: the temporary cache folder and the file operations the app uses.
/// Writes go to a temporary file that is then renamed, so a crash never leaves half a file.
/// </summary>
public sealed class FileStore
{
    /// <param name="dataFolder">Where the app keeps what it must not lose with the cache; none in most tests.</param>
    public FileStore(string cacheFolder, string? dataFolder = null)
    {
        TemporaryCachePath = cacheFolder;
        DataFolder = dataFolder;
    }

    /// <summary>The per-app temporary cache folder (no trailing separator).</summary>
    public string TemporaryCachePath { get; }

    /// <summary>The app's own data folder (preferences live there too), or null when the host gives none.</summary>
    public string? DataFolder { get; }

    public bool Exists(string path) => File.Exists(path);
    /// <summary>A file of the cache; anything but a plain file of picture size is refused with an <see cref="IOException"/>.</summary>
    public byte[] ReadAllBytes(string path) => RegularFile.ReadAllBytes(path, PictureHeader.MaxFileBytes);

    public void WriteAllBytes(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public static string? GetDirectoryName(string path) => System.IO.Path.GetDirectoryName(path);
}
