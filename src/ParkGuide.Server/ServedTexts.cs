using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Text;
using Microsoft.Extensions.FileProviders;

namespace ParkGuide.Server;

/// <summary>
/// The text files as last served, by file and base address: a poll of a file that has not
/// changed costs a look at the file's time and length, not a read, a rewrite and a hash.
/// </summary>
public sealed class ServedTexts
{
    /// <summary>Base addresses come from requests; past this many entries the cache starts afresh.</summary>
    public const int MaxEntries = 64;

    private readonly ConcurrentDictionary<(string Path, string Base), Entry> _entries = new();

    private sealed record Entry(DateTimeOffset Written, long Length, ServedText Text);

    /// <summary>The text of <paramref name="file"/> for <paramref name="ownBase"/>; <paramref name="read"/> makes it when the file is new or changed.</summary>
    public ServedText Get(IFileInfo file, string ownBase, Func<string> read)
    {
        var key = (file.PhysicalPath ?? file.Name, ownBase);
        if (_entries.TryGetValue(key, out var entry) && entry.Written == file.LastModified && entry.Length == file.Length)
            return entry.Text;
        var text = Make(read(), file.LastModified);
        if (_entries.Count >= MaxEntries) _entries.Clear();
        _entries[key] = new Entry(file.LastModified, file.Length, text);
        return text;
    }

    public static ServedText Make(string text, DateTimeOffset written)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // A tag only tells versions apart, so a fast non-cryptographic hash does: 15 of its 16
        // bytes make 20 characters of base64, with no padding.
        var hash = Convert.ToBase64String(XxHash128.Hash(bytes), 0, 15).Replace('+', '-').Replace('/', '_');
        // HTTP dates have whole seconds; a finer time would never match an If-Modified-Since.
        var seconds = new DateTimeOffset(written.UtcTicks - written.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        return new ServedText(bytes, $"W/\"{hash}\"", seconds);
    }
}
