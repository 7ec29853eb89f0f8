using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace ParkGuide.Server;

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
        var headers = request.GetTypedHeaders();
        if (request.Headers.IfNoneMatch.Count > 0)
        {
            var current = EntityTagHeaderValue.Parse(etag);
            return headers.IfNoneMatch.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(current, useStrongComparison: false));
        }
        return headers.IfModifiedSince is { } since && lastModified <= since;
    }

    /// <summary>Answers with a text file: 304 with no body when the client has it already, else the text.</summary>
    public static async Task WriteTextAsync(HttpContext context, ServedText text)
    {
        var response = context.Response;
        response.Headers.ETag = text.ETag;
        response.GetTypedHeaders().LastModified = text.LastModified;
        response.Headers.CacheControl = TextCacheControl;
        if (NotModified(context.Request, text.ETag, text.LastModified))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentFolder.TextType;
        response.ContentLength = text.Bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method)) await response.Body.WriteAsync(text.Bytes).ConfigureAwait(false);
    }
}
