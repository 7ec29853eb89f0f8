using Microsoft.Extensions.FileProviders.Physical;

namespace ParkGuide.Server.Tests;

/// <summary>The kept texts: read once per version of a file, never served from another file or version.</summary>
public sealed class ServedTextsTests : IDisposable
{
    private const string Base = "http://127.0.0.1:8080";
    private static readonly DateTime Written = new(2026, 6, 1, 10, 0, 0, 700, DateTimeKind.Utc);

    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-served-").FullName;
    private readonly ServedTexts _served = new();
    private int _reads;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Write(string relative, string text, DateTime written)
    {
        var path = System.IO.Path.Combine(_folder, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }

    private string Get(string path, string ownBase = Base) =>
        System.Text.Encoding.UTF8.GetString(_served.Get(new PhysicalFileInfo(new FileInfo(path)), ownBase, () =>
        {
            _reads++;
            return File.ReadAllText(path);
        }).Bytes);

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
        var path = Write("1/notifications.txt", "Tide", Written);
        Assert.Equal("Tide", Get(path));
        Assert.Equal("Tide", Get(path));
        Assert.Equal(1, _reads);

        Write("1/notifications.txt", heading, Written.AddSeconds(secondsLater));

        Assert.True(heading == Get(path), what);
        Assert.Equal(2, _reads);
    }

    [Fact]
    public void FilesOfOneNameInOtherFoldersAreKeptApart()
    {
        // Two parks' files of the same length and time: only the folder tells them apart.
        var first = Write("1/parkData.txt", "park one", Written);
        var second = Write("2/parkData.txt", "park two", Written);

        Assert.Equal("park one", Get(first));
        Assert.Equal("park two", Get(second));
    }

    [Fact]
    public void TheCacheKeepsNoMoreThanItsCap()
    {
        var path = Write("1/parkData.txt", "park", Written);
        Get(path);
        Get(path, "http://10.0.0.0:8080");
        Get(path);
        Assert.Equal(2, _reads);
        // Every base address a request brings is an entry of its own.
        for (var i = 1; i < ServedTexts.MaxEntries; i++) Get(path, $"http://10.0.0.{i}:8080");
        Assert.Equal(ServedTexts.MaxEntries + 1, _reads);

        // The first entries went when the cache was full, so the first base is read afresh.
        Get(path);
        Assert.Equal(ServedTexts.MaxEntries + 2, _reads);
    }

    [Fact]
    public void TheTagFollowsTheBytesAndTheTimeHasWholeSeconds()
    {
        var text = ServedTexts.Make("Tide", Written);
        Assert.Equal(new DateTimeOffset(2026, 6, 1, 10, 0, 0, TimeSpan.Zero), text.LastModified);
        Assert.Equal(text.ETag, ServedTexts.Make("Tide", Written.AddHours(1)).ETag);
        Assert.NotEqual(text.ETag, ServedTexts.Make("Tidy", Written).ETag);
        Assert.Matches("^W/\"[A-Za-z0-9_-]{20}\"$", text.ETag);
    }
}
