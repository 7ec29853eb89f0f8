using ParkGuide.Server.Content;

namespace ParkGuide.Server.Tests;

/// <summary>The kept files: read once per version of a file, never served from another file or version.</summary>
public sealed class ServedTextsTests : IDisposable
{
    private const string Base = "http://127.0.0.1:8080";
    private static readonly DateTime Written = new(2026, 6, 1, 10, 0, 0, 700, DateTimeKind.Utc);

    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-served-").FullName;
    private readonly ContentFolder _content;

    public ServedTextsTests()
    {
        // Every look-up looks at the disk again, as a request a second later would.
        _content = new ContentFolder(_folder, "https://c.example", recheck: TimeSpan.Zero);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Write(string relative, string text, DateTime written)
    {
        var path = System.IO.Path.Combine(_folder, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, written);
    }

    private ServedFile Get(string path, string ownBase = Base) => _content.Find(path, ownBase) ?? throw new FileNotFoundException(path);

    private static string Text(ServedFile file) => System.Text.Encoding.UTF8.GetString(file.Bytes);

    public static TheoryData<string, string, int> Edits => new()
    {
        // An edit that keeps the length (a digit, a letter) shows only in the time...
        { "same length, later", "Tidy", 1 },
        // ...and a file put back with its old time (a copy that keeps times) only in the length.
        { "longer, same time", "Tide is high", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditedFileIsReadAgainAndAnUnchangedOneIsNot(string what, string heading, int secondsLater)
    {
        Write("1/notifications.txt", "Tide", Written);
        var first = Get("/1/notifications.txt");
        Assert.Equal("Tide", Text(first));
        Assert.Same(first, Get("/1/notifications.txt"));

        Write("1/notifications.txt", heading, Written.AddSeconds(secondsLater));

        Assert.True(heading == Text(Get("/1/notifications.txt")), what);
    }

    [Fact]
    public void FilesOfOneNameInOtherFoldersAreKeptApart()
    {
        // Two parks' files of the same length and time: only the folder tells them apart.
        Write("1/parkData.txt", "park one", Written);
        Write("2/parkData.txt", "park two", Written);

        Assert.Equal("park one", Text(Get("/1/parkData.txt")));
        Assert.Equal("park two", Text(Get("/2/parkData.txt")));
    }

    [Fact]
    public void TheCacheKeepsNoMoreThanItsCap()
    {
        Write("1/parkData.txt", "park https://c.example/a.png", Written);
        var first = Get("/1/parkData.txt");
        Assert.Equal("park http://127.0.0.1:8080/a.png", Text(first));
        Assert.Equal("park http://10.0.0.0:8080/a.png", Text(Get("/1/parkData.txt", "http://10.0.0.0:8080")));
        Assert.Same(first, Get("/1/parkData.txt"));
        // Every base address a request brings is an entry of its own: with as many as are kept,
        // the first is still kept...
        for (var i = 1; i < ContentFolder.MaxTexts - 1; i++) Get("/1/parkData.txt", $"http://10.0.0.{i}:8080");
        Assert.Same(first, Get("/1/parkData.txt"));
        // ...and one more starts the cache afresh, so the first base is made anew.
        Get("/1/parkData.txt", "http://10.0.1.0:8080");
        var again = Get("/1/parkData.txt");
        Assert.NotSame(first, again);
        Assert.Equal(Text(first), Text(again));
    }

    /// <summary>A file name, and how it is served: its type, how long caches keep it, whether it is a text.</summary>
    public static TheoryData<string, string?, string, bool> Kinds => new()
    {
        { "1/parkData.txt", "text/plain; charset=utf-8", HttpCaching.TextCacheControl, true },
        { "1/NOTES.TXT", "text/plain; charset=utf-8", HttpCaching.TextCacheControl, true },
        { "pictures/wheel.png", "image/png", HttpCaching.PictureCacheControl, false },
        { "pictures/crab.jpg", "image/jpeg", HttpCaching.PictureCacheControl, false },
        { "pictures/crab.jpeg", "image/jpeg", HttpCaching.PictureCacheControl, false },
        { "pictures/crab.gif", null, "", false },
        { "notes.sh", null, "", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindOfFileIsServedWithItsTypeAndCachingAndOnlyTextsCompressed(string name, string? type, string cacheControl, bool text)
    {
        Write(name, "https://c.example/a.png", Written);
        var served = _content.Find("/" + name, Base);
        if (type is null)
        {
            Assert.Null(served);
            return;
        }
        Assert.NotNull(served);
        Assert.Equal((type, cacheControl), (served.ContentType.ToString(), served.CacheControl.ToString()));
        Assert.Equal(text, served.ETag.StartsWith("W/", StringComparison.Ordinal));
        // Only a text has the base replaced and compressed forms beside it.
        Assert.Equal(text ? "http://127.0.0.1:8080/a.png" : "https://c.example/a.png", Text(served));
        Assert.Equal(text, served.Gzip is not null);
        Assert.Equal(text, served.Brotli is not null);
        if (text) Assert.Equal(served.Bytes, Unpack(new System.IO.Compression.BrotliStream(new MemoryStream(served.Brotli!), System.IO.Compression.CompressionMode.Decompress)));
        if (text) Assert.Equal(served.Bytes, Unpack(new System.IO.Compression.GZipStream(new MemoryStream(served.Gzip!), System.IO.Compression.CompressionMode.Decompress)));
    }

    private static byte[] Unpack(Stream packed)
    {
        using var plain = new MemoryStream();
        using (packed) packed.CopyTo(plain);
        return plain.ToArray();
    }

    [Fact]
    public void WithinTheRecheckTimeTheKeptVersionIsServedWithoutALookAtTheDisk()
    {
        var content = new ContentFolder(_folder, "https://c.example", recheck: TimeSpan.FromMinutes(10));
        Write("1/notifications.txt", "Tide", Written);
        var first = content.Find("/1/notifications.txt", Base);
        Write("1/notifications.txt", "Tide is high", Written.AddSeconds(1));

        Assert.Same(first, content.Find("/1/notifications.txt", Base));
    }

    [Fact]
    public void TheTagFollowsTheBytesAndTheTimeHasWholeSeconds()
    {
        Write("1/a.txt", "Tide", Written);
        Write("2/a.txt", "Tide", Written.AddHours(1));
        Write("3/a.txt", "Tidy", Written);
        Write("pictures/a.png", "Tide", Written);
        var text = Get("/1/a.txt");

        Assert.Equal(new DateTimeOffset(2026, 6, 1, 10, 0, 0, TimeSpan.Zero), text.LastModified);
        Assert.Equal(text.ETag, Get("/2/a.txt").ETag);
        Assert.NotEqual(text.ETag, Get("/3/a.txt").ETag);
        Assert.Matches("^W/\"[A-Za-z0-9_-]{20}\"$", text.ETag);
        // A picture is sent as it is, in one coding only: its tag is strong.
        Assert.Equal(text.ETag[2..], Get("/pictures/a.png").ETag);
    }
}
