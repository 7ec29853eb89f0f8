using System.Collections;

namespace ParkGuide.Content;

/// <summary>
/// Pictures downloaded once and kept on disk under "/parkImages" in the cache folder. Encoding,
/// writing, reading and decoding run on a worker, one piece after another in the order they
/// were asked for; only handing a picture to its image happens on the main thread, so a frame
/// never waits for the disk or the PNG encoder.
/// </summary>
public sealed class ImageCache : Component
{
    public const string Folder = "/parkImages";

    // Kept per app (see AppStatics), so apps side by side in one process keep their own.
    private static readonly AppStatic<ImageCache?> Instance = new("ImageCache.instance", () => null);

    public static ImageCache? instance { get => Instance.Value; set => Instance.Value = value; }

    // Addresses whose failure was logged, so each reason reaches the log once, not at every showing.
    private readonly HashSet<string> failedUrls = new(StringComparer.Ordinal);

    private Task _disk = Task.CompletedTask;
    // Files being written: they count as there, and a read of one waits for its write.
    private readonly HashSet<string> _writing = new(StringComparer.Ordinal);

    /// <summary>The disk work asked for so far; done once every picture is stored and read back.</summary>
    public Task DiskWork => _disk;

    protected override void Start() => instance = this;

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, for the pictures still being stored, so a guide
    /// that closes right after a download keeps it and leaves no file being written.
    /// </summary>
    public bool FinishDiskWork(TimeSpan limit)
    {
#pragma warning disable RS0030 // the app is closing: nothing runs on the main thread any more
        return _disk.Wait(limit);
#pragma warning restore RS0030
    }

    // Addresses whose last download failed, so a screen can say so instead of waiting on.
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);

    /// <summary>Whether the last download of this address failed (until it is asked for again).</summary>
    public bool hasFailed(string url) => failed.Contains(url);

    /// <summary>Shows the picture at <paramref name="url"/> on the target (if any) and keeps it on disk.</summary>
    public void fetchImage(string? url, RawImage? targetImage)
    {
        if (string.IsNullOrEmpty(url)) return;
        var path = urlToPath(url);
        // An address whose cache file cannot be formed safely is skipped like an empty one.
        if (path == null)
        {
            failed.Add(url);
            return;
        }
        Platform.Log.Write(path);
        if (!_writing.Contains(path) && !Platform.Files.Exists(path))
        {
            failed.Remove(url);
            StartTask(setImageCo(url, targetImage), nameof(setImageCo));
            return;
        }
        if (targetImage != null && targetImage.Exists)
        {
            var (main, files) = (Platform.MainThread, Platform.Files);
            OnDisk(() =>
            {
                var tex = loadTextureFromDisk(path, files);
                main.Post(() =>
                {
                    if (tex == null) failed.Add(url);
                    else if (targetImage.Exists) targetImage.Texture = tex;
                });
            });
        }
    }

    private void OnDisk(Action work) => _disk = _disk.ContinueWith(_ => work(), TaskScheduler.Default);

    public IEnumerator setImageCo(string url, RawImage? image)
    {
        var request = Platform.Web.GetTexture(url);
        yield return request;
        var texture = request.TakeTexture();
        if (request.Error != null || texture == null)
        {
            failed.Add(url);
            // The placeholder stays; the reason is told once for each address.
            if (request.Error != null && failedUrls.Add(url)) Platform.Log.Write($"picture {url} not shown: {request.Error}");
            yield break;
        }
        if (image != null && image.Exists) image.Texture = texture;
        saveToDisk(url, texture);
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
        // The pixels as they are now: a texture gets a new array when it changes, never edits this one.
        var (width, height, pixels) = (tex.Width, tex.Height, tex.Pixels);
        var (files, main, log) = (Platform.Files, Platform.MainThread, Platform.Log);
        _writing.Add(path);
        OnDisk(() =>
        {
            string? failure = null;
            try
            {
                var png = ImageCodec.EncodePng(width, height, pixels);
                var dir = FileStore.GetDirectoryName(path);
                if (dir != null) files.CreateDirectory(dir);
                files.WriteAllBytes(path, png);
            }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
            main.Post(() =>
            {
                _writing.Remove(path);
                // The picture is already shown; the next request for it downloads it again.
                if (failure != null) log.Write($"picture could not be cached at {path}: {failure}");
            });
        });
    }

    // On the worker: reads and decodes, and gives a texture no one else holds yet.
    private static Texture? loadTextureFromDisk(string path, FileStore files)
    {
        byte[] bytes;
        try { bytes = files.ReadAllBytes(path); }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException) { return null; }
        var tex = new Texture(8, 8);
        return tex.LoadImage(bytes) ? tex : null;
    }
}
