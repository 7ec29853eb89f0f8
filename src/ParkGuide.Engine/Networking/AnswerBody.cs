namespace ParkGuide.Engine.Networking;

/// <summary>
/// Reads an answer's body up to a size limit. The limit counts the bytes as they come out of
/// the decompression, so a small compressed answer that would inflate to gigabytes is stopped
/// at the limit like a large plain one.
/// </summary>
public static class AnswerBody
{
    /// <summary>The body, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, long limit, CancellationToken stop)
    {
        if (content.Headers.ContentLength is { } declared && declared > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, stop).ConfigureAwait(false);
            if (n == 0) return body.ToArray();
            if (body.Length + n > limit) return null;
            body.Write(buffer, 0, n);
        }
    }

    /// <summary>The refusal of an answer over its limit, for the log and the waiting task.</summary>
    public static string TooBig(WebRequestKind kind, long limit) =>
        $"the answer is larger than the {limit / (1024 * 1024)} MB a {(kind == WebRequestKind.Texture ? "picture" : "text")} may have";
}
