using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace ParkGuide.Server.Content;

/// <summary>
/// How long a cache (a CDN in front of the servers, a browser) may keep what is served, and
/// the answer to a request that already holds the current version.
/// </summary>
public static class HttpCaching
{
    /// <summary>Pictures change only with a new park data file, which names them anew if they do.</summary>
    public const string PictureCacheControl = "public, max-age=86400";

    /// <summary>The park data and the notifications: park staff expect a change to reach guests within a minute.</summary>
    public const string TextCacheControl = "public, max-age=30";

    /// <summary>
    /// Whether the request's validators match: If-None-Match when it is given (weak comparison,
    /// "*" matches anything), otherwise If-Modified-Since.
    /// </summary>
    public static bool NotModified(HttpRequest request, string etag, DateTimeOffset lastModified)
    {
        var headers = request.Headers;
        var noneMatch = headers.IfNoneMatch;
        if (noneMatch.Count > 0)
        {
            // What a guide sends back: the one tag it was given.
            if (noneMatch.Count == 1 && string.Equals(noneMatch[0], etag, StringComparison.Ordinal)) return true;
            var opaque = Opaque(etag);
            foreach (var value in noneMatch)
            {
                foreach (var range in new StringTokenizer(value ?? "", [',']))
                {
                    var tag = range.Trim();
                    if (tag.Equals("*", StringComparison.Ordinal) || Opaque(tag).Equals(opaque, StringComparison.Ordinal)) return true;
                }
            }
            return false;
        }
        var since = headers.IfModifiedSince;
        return since.Count == 1 && HeaderUtilities.TryParseDate(since[0], out var date) && lastModified <= date;
    }

    /// <summary>A tag without its weak mark: the weak comparison.</summary>
    private static ReadOnlySpan<char> Opaque(StringSegment tag) =>
        tag.StartsWith("W/", StringComparison.Ordinal) ? tag.AsSpan()[2..] : tag.AsSpan();

    /// <summary>Whether Accept-Encoding names the coding without refusing it (q=0).</summary>
    public static bool Accepts(StringValues acceptEncoding, string coding)
    {
        foreach (var value in acceptEncoding)
        {
            foreach (var item in new StringTokenizer(value ?? "", [',']))
            {
                var parts = item.Trim();
                var semicolon = parts.IndexOf(';');
                var name = (semicolon < 0 ? parts : parts.Subsegment(0, semicolon)).Trim();
                if (!name.Equals(coding, StringComparison.OrdinalIgnoreCase)) continue;
                if (semicolon < 0) return true;
                var q = parts.Subsegment(semicolon + 1).Trim();
                return !(q.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                    && double.TryParse(q.Subsegment(2).AsSpan(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var weight)
                    && weight <= 0);
            }
        }
        return false;
    }
}
