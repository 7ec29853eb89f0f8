using System.Web;

namespace ParkGuide.Engine.Networking;

/// <summary>
/// Web GET for text and pictures. Results reach the main thread and are observed by the
/// waiting task in a later frame.
/// </summary>
public abstract class Web
{
    /// <summary>Every request is given up after this long.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The largest text answer (park data, notifications), counted after decompression.</summary>
    public long MaxTextBytes { get; set; } = Graphics.TextLimits.MaxDocumentBytes;

    /// <summary>The largest picture answer, as encoded; its pixels are capped by <see cref="PictureHeader"/>.</summary>
    public long MaxPictureBytes { get; set; } = 16L * 1024 * 1024;

    public long MaxBytes(WebRequestKind kind) => kind == WebRequestKind.Texture ? MaxPictureBytes : MaxTextBytes;

    /// <summary>
    /// The latest requests started, oldest first (tests read them). Only the last
    /// <see cref="KeptRequests"/> are kept, and of those only as many as hold at most
    /// <see cref="KeptBytes"/> of answers, so a guide left running all day does not hold every
    /// poll's body and every picture it ever fetched.
    /// </summary>
    public List<WebRequest> Started { get; } = new();

    public const int KeptRequests = 256;
    public const long KeptBytes = 32L * 1024 * 1024;

    public WebRequest Get(string url) => Begin(url, WebRequestKind.Text);

    /// <summary>A text request whose answer <paramref name="prepare"/> reads off the main thread (see <see cref="WebRequest.Prepare"/>).</summary>
    public WebRequest Get(string url, Func<string, object?> prepare) => Begin(url, WebRequestKind.Text, prepare);

    public WebRequest GetTexture(string url) => Begin(url, WebRequestKind.Texture);

    private WebRequest Begin(string url, WebRequestKind kind, Func<string, object?>? prepare = null)
    {
        var r = new WebRequest(url, kind) { Prepare = prepare };
        lock (Started)
        {
            Started.Add(r);
            if (Started.Count > KeptRequests) Started.RemoveAt(0);
            var kept = Started.Sum(k => k.RetainedBytes);
            var drop = 0;
            while (kept > KeptBytes && drop < Started.Count - 1) kept -= Started[drop++].RetainedBytes;
            Started.RemoveRange(0, drop);
        }
        Send(r, TryWebAddress(url, out var uri) ? uri : null);
        return r;
    }

    /// <summary>Whether the text is an absolute http or https address.</summary>
    public static bool TryWebAddress(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Carries out the request; <paramref name="uri"/> is null when the address is not a web address.</summary>
    protected abstract void Send(WebRequest request, Uri? uri);

    /// <summary>Escapes a query value: UTF-8 bytes, a space as "+", other unsafe bytes as "%" and two hex digits.</summary>
    public static string EscapeQueryValue(string value) => HttpUtility.UrlEncode(value);

    /// <summary>The path part of an absolute address (from the first "/" after the host, without query or fragment), or null.</summary>
    public static string? PathOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : null;
}
