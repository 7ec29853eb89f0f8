using System.Collections;

namespace ParkGuide.Content;

/// <summary>Pictures downloaded once and kept on disk under "/parkImages" in the cache folder.</summary>
public sealed class ImageCache : Component
{
    public const string Folder = "/parkImages";

    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<ImageCache?> Instance = new(() => null);

    public static ImageCache? instance { get => Instance.Value; set => Instance.Value = value; }

    protected override void Start() => instance = this;

    /// <summary>Shows the picture at <paramref name="url"/> on the target (if any) and keeps it on disk.</summary>
    public void fetchImage(string? url, RawImage? targetImage)
    {
        if (string.IsNullOrEmpty(url)) return;
        var path = urlToPath(url);
        // An address whose cache file cannot be formed safely is skipped like an empty one.
        if (path == null) return;
        Platform.Log.Write(path);
        if (!Platform.Files.Exists(path))
        {
            StartTask(setImageCo(url, targetImage), nameof(setImageCo));
            return;
        }
        if (targetImage != null && targetImage.Exists)
        {
            var tex = loadTextureFromDisk(path);
            if (tex != null) targetImage.Texture = tex;
        }
    }

    public IEnumerator setImageCo(string url, RawImage? image)
    {
        var request = Platform.Web.GetTexture(url);
        yield return request;
        if (request.Error != null || request.Texture == null) yield break;
        if (image != null && image.Exists) image.Texture = request.Texture;
        saveToDisk(url, request.Texture);
    }

    /// <summary>
    /// The cache file of an address: the cache folder, "/parkImages" and the address's path part.
    /// Null when there is no path part or when it could reach outside the cache folder
    /// ("..", "." or encoded separators), so such addresses are never written or read.
    /// </summary>
    private string? urlToPath(string url)
    {
        var part = Web.PathOf(url);
        if (part == null || part.Length < 2 || part.EndsWith('/')) return null;
        var raw = url.Split('?', '#')[0];
        string decodedRaw, decoded;
        try
        {
            decodedRaw = Uri.UnescapeDataString(raw);
            decoded = Uri.UnescapeDataString(part);
        }
        catch (UriFormatException) { return null; }
        if (decoded.Contains('\\') || decoded.Contains('\0') || part.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || part.Contains("%5c", StringComparison.OrdinalIgnoreCase))
            return null;
        var dotSegment = decodedRaw.Replace('\\', '/').Split('/').Any(s => s is ".." or ".");
        if (dotSegment) return null;
        var root = Platform.Files.TemporaryCachePath + Folder;
        var path = root + part;
        var full = System.IO.Path.GetFullPath(path);
        if (!full.StartsWith(System.IO.Path.GetFullPath(root) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return path;
    }

    private void saveToDisk(string url, Texture tex)
    {
        var path = urlToPath(url);
        if (path == null) return;
        try
        {
            var png = tex.EncodeToPng();
            var dir = FileStore.GetDirectoryName(path);
            if (dir != null) Platform.Files.CreateDirectory(dir);
            Platform.Files.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            // The picture is already shown; the next request for it downloads it again.
            Platform.Log.Write($"picture could not be cached at {path}: {e.Message}");
        }
    }

    private Texture? loadTextureFromDisk(string path)
    {
        byte[] bytes;
        try { bytes = Platform.Files.ReadAllBytes(path); }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException) { return null; }
        var tex = new Texture(8, 8);
        return tex.LoadImage(bytes) ? tex : null;
    }
}
