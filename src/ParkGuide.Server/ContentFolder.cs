using System.Text;
using ParkGuide.Engine.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace ParkGuide.Server;

/// <summary>
/// The park's content folder as the static content host serves it: the park data file, the
/// notifications file and the pictures, by their path below the folder and nothing else.
/// </summary>
public sealed class ContentFolder : IFileProvider
{
    private static readonly FileExtensionContentTypeProvider Types = new(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = TextType,
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    });

    public const string TextType = "text/plain; charset=utf-8";

    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;
    private readonly string _publishedBase;
    private readonly ServedTexts _served = new();

    /// <param name="folder">The folder served.</param>
    /// <param name="publishedBase">The published content host's base address, as the park's files name it.</param>
    public ContentFolder(string folder, string publishedBase)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The park has no content folder: {folder}");
        _files = new PhysicalFileProvider(System.IO.Path.GetFullPath(folder), ExclusionFilters.Sensitive);
        _realRoot = RealPath.Of(_files.Root) ?? throw new DirectoryNotFoundException($"The content folder cannot be resolved: {folder}");
        _publishedBase = publishedBase.TrimEnd('/');
    }

    /// <summary>
    /// The file at a request path, or null when there is none or it may not be served: a path
    /// naming a dot-file or dot-folder, leading above the folder, a link whose target lies
    /// outside it, or anything but a plain file (a named pipe, a device).
    /// </summary>
    public IFileInfo? Find(string requestPath)
    {
        if (requestPath.Split('/', '\\').Any(part => part.StartsWith('.'))) return null;
        // The provider refuses absolute paths and paths that climb above its root.
        var file = _files.GetFileInfo(requestPath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null) return null;
        // Only the part below the folder is walked: the folder's own path was resolved at start.
        var real = RealPath.Below(_realRoot, System.IO.Path.GetRelativePath(_files.Root, file.PhysicalPath));
        if (real is null || !real.StartsWith(_realRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!Types.TryGetContentType(file.Name, out _)) return null;
        // A named pipe would hold the request until someone writes to it, a device never ends.
        if (!RegularFile.IsRegular(real)) return null;
        // The link's target, not the link: its length and bytes are the file's.
        return real == file.PhysicalPath ? file : new PhysicalFileInfo(new FileInfo(real));
    }

    /// <summary>What the static file machinery may serve: exactly what <see cref="Find"/> allows.</summary>
    public IFileInfo GetFileInfo(string subpath) => Find(subpath) ?? new NotFoundFileInfo(subpath);

    /// <summary>Folders are never listed.</summary>
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    /// <summary>
    /// A text file's content with the published content host replaced by this server's own
    /// base address: this server stands in for the published host, so the pictures the park
    /// data names are fetched from here too.
    /// </summary>
    public string ReadText(IFileInfo file, string ownBase)
    {
        using var reader = new StreamReader(file.CreateReadStream(), Encoding.UTF8);
        var text = reader.ReadToEnd();
        return _publishedBase.Length == 0 ? text : text.Replace(_publishedBase, ownBase, StringComparison.Ordinal);
    }

    /// <summary>
    /// The addresses the server listens on, as it reports them once it listens ("http://127.0.0.1:8080").
    /// </summary>
    public IReadOnlyList<string> ListeningAddresses { get; set; } = [];

    /// <summary>
    /// This server's own base address for a request: the listening address of the port the
    /// request came in on, or, for a server listening on every interface, the local address the
    /// connection reached. Never the request's Host header, which the client writes as it likes
    /// and which would otherwise come back in every picture address served.
    /// </summary>
    public string OwnBase(HttpContext context)
    {
        var request = context.Request;
        var local = context.Connection.LocalPort;
        foreach (var address in ListeningAddresses)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Port != local
                || !string.Equals(uri.Scheme, request.Scheme, StringComparison.OrdinalIgnoreCase)) continue;
            if (uri.Host is not ("0.0.0.0" or "[::]" or "::" or "*" or "+")) return address.TrimEnd('/');
        }
        var ip = context.Connection.LocalIpAddress;
        if (ip == null) return ListeningAddresses.Count > 0 ? ListeningAddresses[0].TrimEnd('/') : $"{request.Scheme}://127.0.0.1";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var host = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"{request.Scheme}://{host}:{local}";
    }

    /// <summary>Answers with a text file, the base replaced, or with 304 when the client holds this version.</summary>
    public Task WriteTextAsync(HttpContext context, IFileInfo file)
    {
        var ownBase = OwnBase(context);
        return HttpCaching.WriteTextAsync(context, _served.Get(file, ownBase, () => ReadText(file, ownBase)));
    }

    /// <summary>
    /// Serves the folder: text files with the base replaced, pictures by the static file
    /// machinery (through this provider); anything else is not found (the park endpoints come first).
    /// </summary>
    public void MapTo(WebApplication app)
    {
        app.Use((context, next) =>
        {
            var request = context.Request;
            var path = request.Path.Value ?? "/";
            // Only text files are answered here; the static file machinery looks up everything else itself.
            if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
                && path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) && Find(path) is { } file)
                return WriteTextAsync(context, file);
            return next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = this,
            ContentTypeProvider = Types,
            OnPrepareResponse = picture => picture.Context.Response.Headers.CacheControl = HttpCaching.PictureCacheControl,
        });
    }
}
