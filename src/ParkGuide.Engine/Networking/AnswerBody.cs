namespace ParkGuide.Engine.Networking;

/// <summary>
/// Reads an answer's body up to a size limit. The limit counts the bytes as they come out of
/// the decompression, so a small compressed answer that would inflate to gigabytes is stopped
/// at the limit like a large plain one.
/// </summary>
public static class AnswerBody
{
    /// <summary>
    /// A refused answer that had been read this far is handed back to the system at once: the
    /// collector would otherwise keep it until memory runs short, and a hostile host can send
    /// one at every poll.
    /// </summary>
    public const long GiveBackBytes = 4L * 1024 * 1024;

    /// <summary>The body, or null when it holds more than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContent content, long limit, CancellationToken stop)
    {
        if (content.Headers.ContentLength is { } declared && declared > limit) return null;
        var body = await ReadUpToAsync(content, limit, stop).ConfigureAwait(false);
        if (body == null && limit >= GiveBackBytes)
        {
            // The buffers of the refused body are unreachable once the read above has returned.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        return body;
    }

    /// <summary>
    /// Reads in pieces below the large-object size and joins them once the body is whole: a
    /// growing single buffer would leave twice the body behind as copies it outgrew.
    /// </summary>
    private static async Task<byte[]?> ReadUpToAsync(HttpContent content, long limit, CancellationToken stop)
    {
        const int PieceBytes = 64 * 1024;
        await using var stream = await content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        var pieces = new List<byte[]>();
        var piece = new byte[PieceBytes];
        int inPiece = 0;
        long total = 0;
        while (true)
        {
            var n = await stream.ReadAsync(piece.AsMemory(inPiece), stop).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > limit) return null;
            inPiece += n;
            if (inPiece == PieceBytes)
            {
                pieces.Add(piece);
                piece = new byte[PieceBytes];
                inPiece = 0;
            }
        }
        var body = new byte[total];
        var at = 0;
        foreach (var full in pieces)
        {
            full.CopyTo(body, at);
            at += PieceBytes;
        }
        Array.Copy(piece, 0, body, at, inPiece);
        return body;
    }

    /// <summary>The refusal of an answer over its limit, for the log and the waiting task.</summary>
    public static string TooBig(WebRequestKind kind, long limit) =>
        $"the answer is larger than the {limit / (1024 * 1024)} MB a {(kind == WebRequestKind.Texture ? "picture" : "text")} may have";
}
