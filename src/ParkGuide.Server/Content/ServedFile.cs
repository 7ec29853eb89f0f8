using Microsoft.Extensions.Primitives;

namespace ParkGuide.Server.Content;

/// <summary>
/// A file as this server answers with it, made once per version of the file: the bytes (a
/// text with the base address replaced, and its gzip and brotli forms), the headers, and the
/// entity tag, a hash of exactly the bytes served, so every instance serving the same bytes
/// gives the same tag. Texts have weak tags, as their compressed forms share them.
/// </summary>
public sealed record ServedFile(
    byte[] Bytes, byte[]? Gzip, byte[]? Brotli, StringValues ContentType, StringValues CacheControl,
    string ETag, DateTimeOffset LastModified, StringValues LastModifiedText, OpenedFile.Version Version)
{
    private long _checkedAt;

    /// <summary>When the file on disk was last compared with this version (Environment.TickCount64).</summary>
    public long CheckedAt
    {
        get => Volatile.Read(ref _checkedAt);
        set => Volatile.Write(ref _checkedAt, value);
    }

    /// <summary>
    /// Whether the caller is the one to look at the disk again: the version was last compared
    /// at least <paramref name="recheckMs"/> ago, and no other request took the look first. The
    /// others go on answering with this version meanwhile, so a look costs one request, not
    /// every request that arrives while it runs.
    /// </summary>
    public bool ClaimRecheck(long now, long recheckMs)
    {
        var checkedAt = CheckedAt;
        return now - checkedAt >= recheckMs && Interlocked.CompareExchange(ref _checkedAt, now, checkedAt) == checkedAt;
    }

    /// <summary>Whether it also has compressed forms (texts, where the server compresses): the answer then varies with Accept-Encoding.</summary>
    public bool HasCompressedForms => Gzip is not null || Brotli is not null;
}
