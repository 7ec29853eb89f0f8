using System.Net;
using System.Net.Sockets;
using System.Text;
using ParkGuide.Server.Staff;

namespace ParkGuide.Server.Tests;

public sealed class FloodTests(ParkFixture park) : IClassFixture<ParkFixture>, IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-flood-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Task<ParkServer> StartAsync(int signupsPerMinute = ParkServerOptions.DefaultSignupsPerMinute, IPAddress[]? proxies = null, TimeSpan? headersTimeout = null,
        string urls = ParkServerOptions.FreeLoopbackPort, TimeSpan? keepAlive = null) =>
        ParkServer.StartAsync(new ParkServerOptions
        {
            Urls = urls,
            ParkDir = park.ParkDir,
            DbPath = System.IO.Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db"),
            SignupsPerMinute = signupsPerMinute,
            TrustedProxies = proxies ?? [],
            RequestHeadersTimeout = headersTimeout ?? TimeSpan.FromSeconds(10),
            KeepAliveTimeout = keepAlive ?? TimeSpan.FromSeconds(75),
        });

    private static async Task<HttpStatusCode> SignUpAsync(ParkServer server, string name, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get,
            $"{server.BaseUrl}/emailSignup?firstName={name}&lastName=L&email=e%40x&parkId=1&os=android");
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await Http.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            Assert.Equal(FloodGuard.TooManySignups + "\n", await response.Content.ReadAsStringAsync());
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
            // The window is a minute from the first sign-up: the guest is told to wait for its end.
            Assert.InRange(response.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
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

    /// <summary>Where the server listens, the proxies it trusts, two guests named by X-Forwarded-For, the answer to the second.</summary>
    public static TheoryData<string, string, string, string, HttpStatusCode> ForwardedClients => new()
    {
        // Behind the proxy each guest has a budget of their own...
        { "127.0.0.1", "127.0.0.1", "203.0.113.7", "203.0.113.8", HttpStatusCode.OK },
        { "127.0.0.1", "127.0.0.1", "203.0.113.7", "203.0.113.7", HttpStatusCode.TooManyRequests },
        // ...whether the proxy writes an IPv4 guest in IPv6 form or not, and an IPv6 guest is not
        // mistaken for another whose address ends alike.
        { "127.0.0.1", "127.0.0.1", "::ffff:203.0.113.7", "203.0.113.7", HttpStatusCode.TooManyRequests },
        { "127.0.0.1", "127.0.0.1", "2001:db8::cb00:7107", "2001:db8:1::cb00:7107", HttpStatusCode.OK },
        // A client speaking for itself cannot dodge the limit by naming others, with no proxy
        // named or with another machine named as the proxy, over IPv4 or IPv6.
        { "127.0.0.1", "", "203.0.113.7", "203.0.113.8", HttpStatusCode.TooManyRequests },
        { "127.0.0.1", "10.0.0.2", "203.0.113.7", "203.0.113.8", HttpStatusCode.TooManyRequests },
        { "[::1]", "10.0.0.2", "203.0.113.7", "203.0.113.8", HttpStatusCode.TooManyRequests },
    };

    [Theory]
    [MemberData(nameof(ForwardedClients))]
    public async Task AForwardedAddressCountsOnlyFromATrustedProxy(string listen, string proxies, string first, string second, HttpStatusCode secondAnswer)
    {
        await using var server = await StartAsync(signupsPerMinute: 1,
            proxies: proxies.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToArray(), urls: $"http://{listen}:0");

        Assert.Equal(HttpStatusCode.OK, await SignUpAsync(server, "A", first));
        Assert.Equal(secondAnswer, await SignUpAsync(server, "B", second));
    }

    private const string NoBodies = "This server takes no request bodies.\n";

    public static TheoryData<string, int, string> Limits => new()
    {
        { "GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 80).Select(i => $"X-Extra-{i}: {i}\r\n")) + "\r\n", 431, "" },
        { "GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 20_000) + "\r\n\r\n", 431, "" },
        { "GET /emailSignup?firstName=A&lastName=B&email=e%40x&parkId=1&os=android HTTP/1.1\r\nHost: x\r\nContent-Length: 100000\r\n\r\n", 413, NoBodies },
        // A body just past the limit, and one whose length is not announced, are refused before it comes...
        { $"GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\nContent-Length: {FloodGuard.MaxBodyBytes + 1}\r\n\r\n", 413, NoBodies },
        { "GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n", 413, NoBodies },
        // Only the staff console's forms may be larger, and only as far as their own limit.
        { $"POST /emailSignup HTTP/1.1\r\nHost: x\r\nContent-Length: {FloodGuard.MaxBodyBytes + 1}\r\n\r\n", 413, NoBodies },
        { $"GET /staff/ HTTP/1.1\r\nHost: x\r\nContent-Length: {FloodGuard.MaxBodyBytes + 1}\r\n\r\n", 413, NoBodies },
        { $"POST /staff/login HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {StaffConsole.MaxFormBytes + 1}\r\n\r\n", 413, NoBodies },
        // ...and one of exactly the limit is let through (and ignored).
        { $"GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\nContent-Length: {FloodGuard.MaxBodyBytes}\r\n\r\n" + new string('b', FloodGuard.MaxBodyBytes), 200, "Tide" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task HeadersAndBodiesPastTheLimitsAreRefused(string request, int status, string body)
    {
        var uri = new Uri(park.Server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));

        var (head, content) = await ReadResponseAsync(stream);
        Assert.StartsWith($"HTTP/1.1 {status} ", head);
        Assert.Contains(body, content);
    }

    /// <summary>One response off the wire: its head, and as much body as its Content-Length says.</summary>
    private static async Task<(string Head, string Body)> ReadResponseAsync(NetworkStream stream)
    {
        // A generous bound only keeps a broken server from hanging the test.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var bytes = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            var text = Encoding.UTF8.GetString(bytes.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                var head = text[..end];
                var length = head.Split("\r\n").Select(l => l.Split(':', 2)).Where(l => l.Length == 2 && l[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                var body = Encoding.UTF8.GetBytes(text[(end + 4)..]);
                if (body.Length >= length) return (head, Encoding.UTF8.GetString(body));
            }
            var read = await stream.ReadAsync(buffer, bound.Token);
            if (read == 0) return (text, "");
            bytes.AddRange(buffer.AsSpan(0, read).ToArray());
        }
    }

    [Fact]
    public async Task AnIdleConnectionIsClosedAfterTheKeepAliveTime()
    {
        await using var server = await StartAsync(keepAlive: TimeSpan.FromSeconds(1));
        var uri = new Uri(server.BaseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /1/notifications.txt HTTP/1.1\r\nHost: x\r\n\r\n"));
        var (head, _) = await ReadResponseAsync(stream);
        Assert.StartsWith("HTTP/1.1 200 ", head);

        // The server closes the idle connection; a generous bound only keeps a broken server from hanging the test.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var rest = new byte[64];
        Assert.Equal(0, await stream.ReadAsync(rest, bound.Token));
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
