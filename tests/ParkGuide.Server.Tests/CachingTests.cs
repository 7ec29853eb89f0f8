using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace ParkGuide.Server.Tests;

public sealed class CachingTests(ParkFixture park) : IClassFixture<ParkFixture>
{
    /// <summary>No automatic decompression: the test sees what is on the wire.</summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    private async Task<HttpResponseMessage> GetAsync(string path, Action<HttpRequestHeaders>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, park.Server.BaseUrl + path);
        headers?.Invoke(request.Headers);
        return await Http.SendAsync(request);
    }

    public static TheoryData<string, int> Served => new()
    {
        { "/1/parkData.txt", 30 },
        { "/1/notifications.txt", 30 },
        { "/getParkData?name=Gull%20Pier", 30 },
        { "/pictures/wheel.png", 86400 },
        { "/pictures/crab.jpg", 86400 },
    };

    [Theory]
    [MemberData(nameof(Served))]
    public async Task EveryFileCarriesValidatorsAndAClientHoldingItGetsA304WithNoBody(string path, int maxAge)
    {
        using var first = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var etag = first.Headers.ETag;
        var lastModified = first.Content.Headers.LastModified;
        Assert.NotNull(etag);
        Assert.NotNull(lastModified);
        Assert.True(first.Headers.CacheControl?.Public);
        Assert.Equal(TimeSpan.FromSeconds(maxAge), first.Headers.CacheControl?.MaxAge);
        var body = await first.Content.ReadAsByteArrayAsync();

        using var byTag = await GetAsync(path, h => h.IfNoneMatch.Add(etag));
        using var byTagAmongOthers = await GetAsync(path, h => h.TryAddWithoutValidation("If-None-Match", $"\"other\", {etag}"));
        // The comparison is weak: the tag with or without its weak mark matches, and so does "*".
        using var byOtherStrength = await GetAsync(path, h => h.TryAddWithoutValidation("If-None-Match", etag.IsWeak ? etag.Tag : "W/" + etag.Tag));
        using var byAny = await GetAsync(path, h => h.TryAddWithoutValidation("If-None-Match", "*"));
        using var byDate = await GetAsync(path, h => h.IfModifiedSince = lastModified);
        using var otherTag = await GetAsync(path, h => h.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")));
        // A tag that does not match decides, whatever the date says.
        using var otherTagSameDate = await GetAsync(path, h =>
        {
            h.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""));
            h.IfModifiedSince = lastModified;
        });
        using var earlier = await GetAsync(path, h => h.IfModifiedSince = lastModified!.Value.AddSeconds(-1));

        foreach (var notModified in new[] { byTag, byTagAmongOthers, byOtherStrength, byAny, byDate })
        {
            Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
            Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());
            Assert.Equal(etag, notModified.Headers.ETag);
            Assert.Equal(TimeSpan.FromSeconds(maxAge), notModified.Headers.CacheControl?.MaxAge);
        }
        foreach (var full in new[] { otherTag, otherTagSameDate, earlier })
        {
            Assert.Equal(HttpStatusCode.OK, full.StatusCode);
            Assert.Equal(body, await full.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task TheTagFollowsTheBytesServedWhateverTheHostAndEachChange()
    {
        var port = new Uri(park.Server.BaseUrl).Port;
        using var byAddress = await GetAsync("/1/parkData.txt");
        using var byName = await GetAsync("/1/parkData.txt", h => h.Host = $"localhost:{port}");
        // The Host a request names changes nothing served, so the tag is the same too.
        Assert.Equal(await byAddress.Content.ReadAsStringAsync(), await byName.Content.ReadAsStringAsync());
        Assert.Equal(byAddress.Headers.ETag, byName.Headers.ETag);
        using var crossed = await GetAsync("/1/parkData.txt", h =>
        {
            h.Host = "evil.example:666";
            h.IfNoneMatch.Add(byAddress.Headers.ETag!);
        });
        Assert.Equal(HttpStatusCode.NotModified, crossed.StatusCode);

        var file = System.IO.Path.Combine(park.ParkDir, "content", "1", "notifications.txt");
        var before = File.ReadAllText(file);
        using var old = await GetAsync("/1/notifications.txt");
        try
        {
            var changed = before.Replace("Tide", "Tide is high", StringComparison.Ordinal);
            File.WriteAllText(file, changed);
            using var after = await ChangedAsync("/1/notifications.txt", old.Headers.ETag!);
            Assert.Equal(HttpStatusCode.OK, after.StatusCode);
            Assert.Equal(changed, await after.Content.ReadAsStringAsync());
            Assert.NotEqual(old.Headers.ETag, after.Headers.ETag);

            // An edit that keeps the length, a second later, is served too, not the kept text.
            var sameLength = changed.Replace("high", "HIGH", StringComparison.Ordinal);
            File.WriteAllText(file, sameLength);
            File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(1));
            using var edited = await ChangedAsync("/1/notifications.txt", after.Headers.ETag!);
            Assert.Equal(HttpStatusCode.OK, edited.StatusCode);
            Assert.Equal(sameLength, await edited.Content.ReadAsStringAsync());
        }
        finally
        {
            File.WriteAllText(file, before);
        }
    }

    /// <summary>The answer to a client holding <paramref name="held"/>, once the server looked at the disk again (within a second of a change).</summary>
    private async Task<HttpResponseMessage> ChangedAsync(string path, EntityTagHeaderValue held)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var answer = await GetAsync(path, h => h.IfNoneMatch.Add(held));
            if (answer.StatusCode != HttpStatusCode.NotModified || DateTime.UtcNow > deadline) return answer;
            answer.Dispose();
            await Task.Delay(100);
        }
    }

    [Theory]
    [InlineData("gzip;q=0", "")]
    [InlineData("br;q=0, gzip", "gzip")]
    [InlineData("GZIP;q=0.5", "gzip")]
    [InlineData("deflate", "")]
    [InlineData("identity", "")]
    public async Task ACodingTheClientRefusesOrDoesNotNameIsNotSent(string accept, string expected)
    {
        using var response = await GetAsync("/1/parkData.txt", h => h.TryAddWithoutValidation("Accept-Encoding", accept));
        Assert.Equal(expected, string.Join(",", response.Content.Headers.ContentEncoding));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    public async Task TextIsCompressedWhenTheClientTakesItAndPicturesAreNot(string coding)
    {
        using var plain = await GetAsync("/1/parkData.txt");
        using var packed = await GetAsync("/1/parkData.txt", h => h.AcceptEncoding.ParseAdd(coding));
        using var picture = await GetAsync("/pictures/wheel.png", h => h.AcceptEncoding.ParseAdd(coding));

        Assert.Equal([coding], packed.Content.Headers.ContentEncoding);
        Assert.Contains("Accept-Encoding", packed.Headers.Vary);
        await using var stream = await packed.Content.ReadAsStreamAsync();
        await using Stream unpack = coding == "gzip" ? new GZipStream(stream, CompressionMode.Decompress) : new BrotliStream(stream, CompressionMode.Decompress);
        using var text = new StreamReader(unpack, Encoding.UTF8);
        Assert.Equal(await plain.Content.ReadAsStringAsync(), await text.ReadToEndAsync());
        Assert.Empty(picture.Content.Headers.ContentEncoding);
        // A picture has one form only: caches need not keep one per Accept-Encoding.
        Assert.Empty(picture.Headers.Vary);
        Assert.Equal(ParkFixture.Picture, await picture.Content.ReadAsByteArrayAsync());

        using var again = await GetAsync("/1/parkData.txt", h =>
        {
            h.AcceptEncoding.ParseAdd(coding);
            h.IfNoneMatch.Add(packed.Headers.ETag!);
        });
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
    }
}
