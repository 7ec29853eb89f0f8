using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using ParkGuide.Server.Http;

namespace ParkGuide.Server.Content;

/// <summary>
/// The park's content folder as the static content host serves it: the park data file, the
/// notifications file and the pictures, by their path below the folder and nothing else. Each
/// file is read once per version and answered from memory with its headers, tag and compressed
/// forms made ahead; a request costs a look-up, and a look at the disk at most once a second
/// per file, so a changed file is served within a second.
/// </summary>
public sealed class ContentFolder
{
    public const string TextType = "text/plain; charset=utf-8";

    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = TextType,
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    /// <summary>No park file or picture comes near this; a larger file is not served.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;


    /// <summary>Base addresses come from requests (a proxy's forwarded host); past this many texts the cache starts afresh.</summary>
    public const int MaxTexts = 64;

    private readonly string _realRoot;
    private readonly string _publishedBase;
    private readonly bool _compress;
    private readonly ConcurrentDictionary<(string Path, string Base), ServedFile> _served = new();
    private readonly long _recheckMs;
    private readonly Func<HttpContext, string> _ownBase;
    private int _texts;

    /// <param name="folder">The folder served.</param>
    /// <param name="publishedBase">The published content host's base address, as the park's files name it.</param>
    /// <param name="publicUrl">The address guests reach the park by, used for every picture address; null: this server's own.</param>
    /// <param name="compress">Whether texts are also kept and sent compressed.</param>
    /// <param name="recheck">How often the disk is looked at again for a file already served (default a second).</param>
    public ContentFolder(string folder, string publishedBase, string? publicUrl = null, bool compress = true, TimeSpan? recheck = null)
    {
        _recheckMs = (long)(recheck ?? TimeSpan.FromSeconds(1)).TotalMilliseconds;
        _ownBase = OwnBase;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The park has no content folder: {folder}");
        _realRoot = RealPath.Of(folder) ?? throw new DirectoryNotFoundException($"The content folder cannot be resolved: {folder}");
        _publishedBase = publishedBase.TrimEnd('/');
        PublicUrl = publicUrl?.TrimEnd('/');
        _compress = compress;
    }

    public string? PublicUrl { get; }

    /// <summary>
    /// The addresses the server listens on, as it reports them once it listens ("http://127.0.0.1:8080").
    /// </summary>
    public IReadOnlyList<string> ListeningAddresses
    {
        get => _listening.Select(l => l.Address).ToList();
        // Read apart once: a request only compares the port and scheme.
        set => _listening = value.Select(a => Uri.TryCreate(a, UriKind.Absolute, out var uri)
            ? new Listening(a, a.TrimEnd('/'), uri.Port, uri.Scheme, uri.Host is "0.0.0.0" or "[::]" or "::" or "*" or "+")
            : new Listening(a, a.TrimEnd('/'), -1, "", true)).ToArray();
    }

    /// <param name="Base">The address without a closing "/".</param>
    /// <param name="Port">-1 for an address that is not one.</param>
    /// <param name="Everywhere">Listening on every interface (or no address at all): it names no host to give out.</param>
    private sealed record Listening(string Address, string Base, int Port, string Scheme, bool Everywhere);

    private Listening[] _listening = [];

    /// <summary>
    /// The file at a request path for a request whose own base is <paramref name="ownBase"/>, or
    /// null when there is none or it may not be served: a path naming a dot-file or dot-folder,
    /// leading above the folder, a file that turns out to lie outside it once opened (a link),
    /// anything but a plain file (a named pipe, a device), or a kind of file not served.
    /// </summary>
    public ServedFile? Find(string requestPath, string ownBase) => Find(requestPath, _ => ownBase, null!);

    /// <summary>As <see cref="Find(string, string)"/>, the base asked for only when the file is a text.</summary>
    private ServedFile? Find(string requestPath, Func<HttpContext, string> baseOf, HttpContext context)
    {
        if (!IsServablePath(requestPath, out var type)) return null;
        var isText = type == TextType;
        var ownBase = isText ? baseOf(context) : "";
        var key = (requestPath, ownBase);
        var now = Environment.TickCount64;
        if (_served.TryGetValue(key, out var served) && !served.ClaimRecheck(now, _recheckMs)) return served;
        var read = OpenedFile.Read(_realRoot, requestPath[1..], MaxFileBytes, served?.Version);
        if (read is not { } file)
        {
            if (served is not null && _served.TryRemove(new KeyValuePair<(string, string), ServedFile>(key, served)) && isText) Interlocked.Decrement(ref _texts);
            return null;
        }
        if (served is not null && file.Bytes is null) return served;
        var made = Make(file.Bytes!, file.Version, file.Modified, type, ownBase);
        made.CheckedAt = now;
        if (isText && served is null && Interlocked.Increment(ref _texts) > MaxTexts)
        {
            foreach (var old in _served.Keys.Where(k => k.Base.Length > 0)) _served.TryRemove(old, out _);
            Interlocked.Exchange(ref _texts, 1);
        }
        _served[key] = made;
        return made;
    }

    /// <summary>
    /// A text made by the server itself (from its store, not from a file), served as the folder's
    /// texts are: compressed the same way, tagged by a hash of its bytes.
    /// </summary>
    public ServedFile MadeText(string text, DateTimeOffset modified, string ownBase) =>
        Make(Encoding.UTF8.GetBytes(text), default, modified, TextType, ownBase);

    /// <summary>A path of plain names below the folder, with a kind of file that is served.</summary>
    private static bool IsServablePath(string path, out string type)
    {
        type = "";
        if (path.Length < 2 || path[0] != '/' || path.AsSpan().IndexOfAny('\\', '\0') >= 0) return false;
        for (var i = 0; i < path.Length; i++)
        {
            // "", "." and ".." would climb or name the folder itself; dot-files are never served.
            if (path[i] == '/' && (i + 1 == path.Length || path[i + 1] is '/' or '.')) return false;
        }
        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') && Types.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(path.AsSpan(dot), out type!);
    }

    private ServedFile Make(byte[] bytes, OpenedFile.Version version, DateTimeOffset modified, string type, string ownBase)
    {
        var isText = type == TextType;
        if (isText)
        {
            var text = Encoding.UTF8.GetString(bytes);
            if (_publishedBase.Length > 0) text = text.Replace(_publishedBase, ownBase, StringComparison.Ordinal);
            bytes = Encoding.UTF8.GetBytes(text);
        }
        // A tag only tells versions apart, so a fast non-cryptographic hash does: 15 of its 16
        // bytes make 20 characters of base64, with no padding.
        var hash = Convert.ToBase64String(XxHash128.Hash(bytes), 0, 15).Replace('+', '-').Replace('/', '_');
        // HTTP dates have whole seconds; a finer time would never match an If-Modified-Since.
        var seconds = new DateTimeOffset(modified.UtcTicks - modified.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        return new ServedFile(
            bytes,
            isText && _compress ? Compress(bytes, s => new GZipStream(s, CompressionLevel.SmallestSize)) : null,
            isText && _compress ? Compress(bytes, s => new BrotliStream(s, CompressionLevel.SmallestSize)) : null,
            type,
            isText ? HttpCaching.TextCacheControl : HttpCaching.PictureCacheControl,
            isText ? $"W/\"{hash}\"" : $"\"{hash}\"",
            seconds,
            HeaderUtilities.FormatDate(seconds),
            version);
    }

    private static byte[] Compress(byte[] bytes, Func<Stream, Stream> coder)
    {
        using var packed = new MemoryStream();
        using (var stream = coder(packed)) stream.Write(bytes);
        return packed.ToArray();
    }

    /// <summary>
    /// This server's own base address for a request: the public address when one is set; the
    /// guest-facing address a trusted proxy forwarded; else the listening address of the port
    /// the request came in on, or, for a server listening on every interface, the local address
    /// the connection reached. Never the request's Host header, which the client writes as it
    /// likes and which would otherwise come back in every picture address served.
    /// </summary>
    public string OwnBase(HttpContext context)
    {
        if (PublicUrl is not null) return PublicUrl;
        if (ForwardedBase.Of(context) is { } forwarded) return forwarded;
        var scheme = ForwardedBase.ConnectionScheme(context);
        var local = context.Connection.LocalPort;
        var listening = _listening;
        foreach (var l in listening)
        {
            if (l.Port != local || !string.Equals(l.Scheme, scheme, StringComparison.OrdinalIgnoreCase)) continue;
            if (!l.Everywhere) return l.Base;
        }
        var ip = context.Connection.LocalIpAddress;
        if (ip == null) return listening.Length > 0 ? listening[0].Base : $"{scheme}://127.0.0.1";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var host = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"{scheme}://{host}:{local}";
    }

    /// <summary>Answers with the file at <paramref name="requestPath"/>, or returns null when there is none to serve.</summary>
    public Task? TryServe(HttpContext context, string requestPath) =>
        Find(requestPath, _ownBase, context) is { } file ? Write(context, file) : null;


    /// <summary>The file, or 304 with no body when the client holds this version; its compressed form when the client takes one.</summary>
    public static Task Write(HttpContext context, ServedFile file)
    {
        var response = context.Response;
        var headers = response.Headers;
        headers.ETag = file.ETag;
        headers.LastModified = file.LastModifiedText;
        headers.CacheControl = file.CacheControl;
        if (file.HasCompressedForms) headers.Vary = HeaderNames.AcceptEncoding;
        if (HttpCaching.NotModified(context.Request, file.ETag, file.LastModified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        var body = file.Bytes;
        if (file.HasCompressedForms)
        {
            var accepted = context.Request.Headers.AcceptEncoding;
            if (file.Brotli is not null && HttpCaching.Accepts(accepted, "br")) (body, headers.ContentEncoding) = (file.Brotli, "br");
            else if (file.Gzip is not null && HttpCaching.Accepts(accepted, "gzip")) (body, headers.ContentEncoding) = (file.Gzip, "gzip");
        }
        response.StatusCode = StatusCodes.Status200OK;
        headers.ContentType = file.ContentType;
        response.ContentLength = body.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return Task.CompletedTask;
        // A body of a few pages is handed over whole and leaves with the headers in one send as
        // the request ends; a larger one is sent as the socket takes it.
        if (body.Length <= WholeBodyBytes)
        {
            response.BodyWriter.Write(body);
            return Task.CompletedTask;
        }
        return response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>The largest body handed to the web server in one piece, without waiting for the socket.</summary>
    private const int WholeBodyBytes = 64 * 1024;

    /// <summary>Serves the folder to GET and HEAD; anything else is not found (the park endpoints come first).</summary>
    public void MapTo(WebApplication app)
    {
        app.Use((context, next) =>
        {
            var request = context.Request;
            if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
                && TryServe(context, request.Path.Value ?? "/") is { } answer)
                return answer;
            return next(context);
        });
    }
}
