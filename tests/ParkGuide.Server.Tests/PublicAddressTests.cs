using System.Net;

namespace ParkGuide.Server.Tests;

/// <summary>The park data's picture addresses name the park, not the instance that answered.</summary>
public sealed class PublicAddressTests(ParkFixture park) : IClassFixture<ParkFixture>, IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _root = Directory.CreateTempSubdirectory("parkguide-public-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private Task<ParkServer> StartAsync(string parkDir, string? publicUrl = null, bool behindProxy = false) =>
        ParkServer.StartAsync(new ParkServerOptions
        {
            ParkDir = parkDir,
            DbPath = System.IO.Path.Combine(_root, Guid.NewGuid().ToString("N") + ".db"),
            PublicUrl = publicUrl,
            TrustedProxies = behindProxy ? [IPAddress.Loopback] : [],
        });

    [Fact]
    public async Task InstancesWithThePublicAddressServeTheSameBytesAndTagsFromCopiesWrittenAtOtherTimes()
    {
        // Two machines' copies of the park: the same bytes, written at other times.
        var copy = System.IO.Path.Combine(_root, "park");
        ParkFixture.CopyFolder(park.ParkDir, copy);
        foreach (var file in Directory.EnumerateFiles(System.IO.Path.Combine(copy, "content"), "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        await using var one = await StartAsync(park.ParkDir, "https://park.example/");
        await using var two = await StartAsync(copy, "https://park.example");

        foreach (var path in new[] { "/1/parkData.txt", "/getParkData?name=Gull%20Pier", "/pictures/wheel.png" })
        {
            using var a = await Http.GetAsync(one.BaseUrl + path);
            using var b = await Http.GetAsync(two.BaseUrl + path);
            Assert.Equal(await a.Content.ReadAsByteArrayAsync(), await b.Content.ReadAsByteArrayAsync());
            Assert.Equal(a.Headers.ETag, b.Headers.ETag);
            // The guide's poll through the balancer: whichever instance answers, its tag holds.
            using var request = new HttpRequestMessage(HttpMethod.Get, two.BaseUrl + path);
            request.Headers.IfNoneMatch.Add(a.Headers.ETag!);
            Assert.Equal(HttpStatusCode.NotModified, (await Http.SendAsync(request)).StatusCode);
        }
        Assert.Equal(ParkFixture.ParkData("https://park.example"), await Http.GetStringAsync(two.BaseUrl + "/1/parkData.txt"));
    }

    /// <summary>Forwarded headers, whether the server trusts the sender, whether it has a public address, and the base expected ("" for its own).</summary>
    public static TheoryData<string?, string?, bool, bool, string> Forwarded => new()
    {
        { "https", "park.example", true, false, "https://park.example" },
        { "https", "park.example:8443", true, false, "https://park.example:8443" },
        { null, "park.example", true, false, "http://park.example" },
        // Only the scheme forwarded: https on this server's http port would reach nothing.
        { "https", null, true, false, "" },
        { "https", "park.example", false, false, "" },
        { "https", "evil.example/pictures", true, false, "" },
        { "https", "user@evil.example", true, false, "" },
        { "https", "a.example, b.example", true, false, "" },
        { "https", "park.example", true, true, "https://public.example" },
        { "http", "evil.example", false, true, "https://public.example" },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public async Task ForwardedSchemeAndHostCountOnlyFromATrustedProxy(string? proto, string? host, bool trusted, bool publicUrl, string expected)
    {
        await using var server = await StartAsync(park.ParkDir, publicUrl ? "https://public.example" : null, behindProxy: trusted);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/1/parkData.txt");
        if (proto is not null) request.Headers.Add("X-Forwarded-Proto", proto);
        if (host is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-Host", host);
        if (trusted) request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        using var response = await Http.SendAsync(request);
        Assert.Equal(ParkFixture.ParkData(expected.Length == 0 ? server.BaseUrl : expected), await response.Content.ReadAsStringAsync());
    }
}
