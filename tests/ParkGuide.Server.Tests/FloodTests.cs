using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ParkGuide.Server.Tests;

public sealed class FloodTests(ParkFixture park) : IClassFixture<ParkFixture>, IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-flood-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Task<ParkServer> StartAsync(int signupsPerMinute = ParkServerOptions.DefaultSignupsPerMinute, IPAddress[]? proxies = null, TimeSpan? headersTimeout = null) =>
        ParkServer.StartAsync(new ParkServerOptions
        {
            ParkDir = park.ParkDir,
            DbPath = System.IO.Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db"),
            SignupsPerMinute = signupsPerMinute,
            TrustedProxies = proxies ?? [],
            RequestHeadersTimeout = headersTimeout ?? TimeSpan.FromSeconds(10),
        });

    private static async Task<HttpStatusCode> SignUpAsync(ParkServer server, string name, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get,
            $"{server.BaseUrl}/emailSignup?firstName={name}&lastName=L&email=e%40x&parkId=1&os=android");
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            Assert.Contains(FloodGuard.TooManySignups, await response.Content.ReadAsStringAsync());
            Assert.NotNull(response.Headers.RetryAfter);
        }
        return response.StatusCode;
    }

    [Fact]
    public async Task SignupsPastTheLimitOfAnAddressAre429AndNotStoredWhileContentStillFlows()
    {
        await using var server = await StartAsync(signupsPerMinute: 3);
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) answers.Add(await SignUpAsync(server, $"N{i}"));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
        using var content = await Http.GetAsync(server.BaseUrl + "/1/notifications.txt");
        Assert.Equal(HttpStatusCode.OK, content.StatusCode);
        using var health = await Http.GetAsync(server.BaseUrl + "/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task AForwardedAddressCountsOnlyFromATrustedProxy()
    {
        await using var behindProxy = await StartAsync(signupsPerMinute: 1, proxies: [IPAddress.Loopback]);
        await using var open = await StartAsync(signupsPerMinute: 1);

        // Behind the proxy each guest has a budget of their own...
        Assert.Equal(HttpStatusCode.OK, await SignUpAsync(behindProxy, "A", "203.0.113.7"));
        Assert.Equal(HttpStatusCode.OK, await SignUpAsync(behindProxy, "B", "203.0.113.8"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpAsync(behindProxy, "C", "203.0.113.7"));
        // ...and a client speaking for itself cannot dodge the limit by naming others.
        Assert.Equal(HttpStatusCode.OK, await SignUpAsync(open, "D", "203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpAsync(open, "E", "203.0.113.8"));
    }

    public static TheoryData<string, int> Oversized => new()
    {
        { "GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 80).Select(i => $"X-Extra-{i}: {i}\r\n")) + "\r\n", 431 },
        { "GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 20_000) + "\r\n\r\n", 431 },
        { "GET /emailSignup?firstName=A&lastName=B&email=e%40x&parkId=1&os=android HTTP/1.1\r\nHost: x\r\nContent-Length: 100000\r\n\r\n", 413 },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task OversizedHeadersAndBodiesAreRefused(string request, int status)
    {
        var uri = new Uri(park.Server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[512];
        var read = await stream.ReadAsync(buffer);
        Assert.StartsWith($"HTTP/1.1 {status} ", Encoding.ASCII.GetString(buffer, 0, read));
    }

    [Fact]
    public async Task AClientThatTricklesItsRequestIsCutOff()
    {
        await using var server = await StartAsync(headersTimeout: TimeSpan.FromSeconds(1));
        var uri = new Uri(server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\n"));

        // The server answers 408 and closes; a generous bound only keeps a broken server from hanging the test.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var all = new MemoryStream();
        await stream.CopyToAsync(all, bound.Token);
        Assert.False(bound.IsCancellationRequested);
        var answer = Encoding.ASCII.GetString(all.ToArray());
        Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 408 ", StringComparison.Ordinal), answer);
    }
}
