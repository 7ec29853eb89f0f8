/*
 * Checks over real HTTP what the park server serves: content files, pictures, the named park
 * lookup and health, and which requests it refuses. The tests share the fixture's running server,
 * reached through one static client, and compare bodies with the text ParkFixture.ParkData builds
 * for a given base address, which shows that picture links follow the server's own address. The
 * listening test starts servers of its own, since it varies the addresses they bind. The path and
 * pipe tests send their targets through the fixture's raw request instead of the client.
 */
using System.Net;

namespace ParkGuide.Server.Tests;

public sealed class ContentHostTests(ParkFixture park) : IClassFixture<ParkFixture>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; the connection
    /// pool is then shared between them.
    /// </summary>
    private static readonly HttpClient Http = new();

    [Fact]
    public void BaseUrlIsTheBoundLoopbackAddress()
    {
        var uri = new Uri(park.Server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        // The tests append paths such as "/1/parkData.txt" straight to BaseUrl, so a trailing
        // slash would produce "//1/parkData.txt", a form that is expected to answer 404.
        Assert.False(park.Server.BaseUrl.EndsWith('/'));
    }

    [Fact]
    public async Task ParkDataIsServedAsTextWithPicturesPointingAtThisServer()
    {
        using var response = await Http.GetAsync(park.Server.BaseUrl + "/1/parkData.txt");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal(TimeSpan.FromSeconds(30), response.Headers.CacheControl?.MaxAge);
        // The expected text is built from the address the server reports, so a picture link left
        // on another base fails the comparison.
        Assert.Equal(ParkFixture.ParkData(park.Server.BaseUrl), await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("evil.example:666")]
    [InlineData("localhost")]
    [InlineData("127.0.0.1:1")]
    public async Task TheBaseIsTheListeningAddressWhateverHostTheRequestNames(string host)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, park.Server.BaseUrl + "/1/parkData.txt");
        // Changes the Host header alone; the connection still goes to the address in the request
        // URL.
        request.Headers.Host = host;
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(ParkFixture.ParkData(park.Server.BaseUrl), text);
        Assert.DoesNotContain(host, text.Replace(park.Server.BaseUrl, ""));
    }

    [Fact]
    public async Task NotificationsKeepTheirNonAsciiText()
    {
        using var response = await Http.GetAsync(park.Server.BaseUrl + "/1/notifications.txt");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("Ça marche ✓", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/pictures/wheel.png", "image/png")]
    [InlineData("/pictures/same.png", "image/png")]
    [InlineData("/pictures/crab.jpg", "image/jpeg")]
    public async Task PicturesAreServedWithTheirTypes(string path, string type)
    {
        using var response = await Http.GetAsync(park.Server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // The PNG cases must match the fixture's picture byte for byte. For the JPEG only the
        // first byte is checked, 0xFF, with which every JPEG begins.
        if (type == "image/png") Assert.Equal(ParkFixture.Picture, bytes);
        else Assert.Equal(0xFF, bytes[0]);
    }

    /// <summary>
    /// Binding port 0 makes the system pick an unused port. The listener is stopped before
    /// returning so that the server under test can bind that number itself.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Theory]
    [InlineData("every IPv4 interface", "127.0.0.1")]
    [InlineData("every IPv6 interface", "[::1]")]
    [InlineData("two ports", "127.0.0.1")]
    // Listening on a name, the name is the address given out, not the interface reached.
    [InlineData("a host name", "localhost")]
    public async Task PicturesPointAtTheAddressAndPortTheGuestReached(string listening, string reached)
    {
        // With two ports the guest reaches the second.
        var second = FreePort();
        // The wildcard cases can ask for port 0 and read the chosen port from BaseUrl afterwards.
        // Kestrel refuses port 0 with "localhost", so that case needs a number up front. The last
        // arm is the "two ports" case, where the second port must be known because the guest
        // connects to it.
        var urls = listening switch
        {
            "every IPv4 interface" => "http://0.0.0.0:0",
            "every IPv6 interface" => "http://[::]:0",
            "a host name" => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://localhost:{FreePort()}"),
            _ => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePort()};http://127.0.0.1:{second}"),
        };
        var folder = Directory.CreateTempSubdirectory("parkguide-listen-").FullName;
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder holding its database.
            await using var server = await ParkServer.StartAsync(new ParkServerOptions
            {
                ParkDir = park.ParkDir,
                DbPath = System.IO.Path.Combine(folder, "signups.db"),
                Urls = urls,
            });
            var port = listening == "two ports" ? second : new Uri(server.BaseUrl).Port;
            var own = $"http://{reached}:{port}";

            Assert.Equal(ParkFixture.ParkData(own), await Http.GetStringAsync(own + "/1/parkData.txt"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("/../park.json")]
    [InlineData("/%2e%2e/park.json")]
    [InlineData("/%2E%2E/scene.json")]
    [InlineData("/1/../../scene.json")]
    [InlineData("/1/%2e%2e/%2e%2e/scene.json")]
    [InlineData("/..%2fpark.json")]
    [InlineData("/..%5cpark.json")]
    [InlineData("/1/..%2f..%2fscene.json")]
    [InlineData("//etc/passwd")]
    [InlineData("/%2fetc%2fpasswd")]
    [InlineData("/.hidden.txt")]
    [InlineData("/.git/config.txt")]
    [InlineData("/%2ehidden.txt")]
    [InlineData("/escape.txt")]
    [InlineData("/relative.txt")]
    [InlineData("/up/secret.txt")]
    [InlineData("/up/park/scene.json")]
    [InlineData("/notes.sh")]
    [InlineData("/1")]
    [InlineData("/1/missing.txt")]
    [InlineData("/1//parkData.txt")]
    [InlineData("/park.json")]
    public async Task NothingOutsideTheContentFolderIsServed(string target)
    {
        // Sent raw because HttpClient would tidy the path through Uri first: "/1/../../scene.json"
        // would leave as "/scene.json" and the dot segments would never reach the server.
        var response = await park.RawGetAsync(target);
        Assert.Equal(404, response.Status);
        Assert.DoesNotContain(ParkFixture.Secret, response.Whole);
        // "root:" is how /etc/passwd usually starts, which covers the two targets aimed at that
        // file.
        Assert.DoesNotContain("root:", response.Whole);
    }

    [Theory]
    [InlineData("/1/pipe.txt")]
    [InlineData("/pictures/pipe.png")]
    [InlineData("/pictures/to-pipe.jpg")]
    [InlineData("/pictures/zero.png")]
    public async Task A_pipe_or_a_device_in_the_content_folder_is_not_opened(string target)
    {
        // Opening one would hold the request for good: a hang fails here instead of stalling the run.
        var response = await park.RawGetAsync(target).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(404, response.Status);
    }

    /// <summary>
    /// Both %20 and + decode to a space, so the first two cases ask for "Gull Pier". The match is
    /// exact: another case, a trailing space, an empty or missing name, or the name given twice is
    /// answered 404.
    /// </summary>
    [Theory]
    [InlineData("/getParkData?name=Gull%20Pier", HttpStatusCode.OK)]
    [InlineData("/getParkData?name=Gull+Pier", HttpStatusCode.OK)]
    [InlineData("/getParkData?name=gull%20pier", HttpStatusCode.NotFound)]
    [InlineData("/getParkData?name=Gull%20Pier%20", HttpStatusCode.NotFound)]
    [InlineData("/getParkData?name=", HttpStatusCode.NotFound)]
    [InlineData("/getParkData", HttpStatusCode.NotFound)]
    [InlineData("/getParkData?name=Gull%20Pier&name=Gull%20Pier", HttpStatusCode.NotFound)]
    public async Task ParkDataByName(string target, HttpStatusCode expected)
    {
        using var response = await Http.GetAsync(park.Server.BaseUrl + target);
        Assert.Equal(expected, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(ParkFixture.ParkData(park.Server.BaseUrl), body);
            Assert.Equal(TimeSpan.FromSeconds(30), response.Headers.CacheControl?.MaxAge);
        }
        else
        {
            Assert.DoesNotContain(ParkFixture.PublishedBase, body);
        }
    }

    /// <summary>
    /// Paths match in any case and with a trailing slash, but not with a further segment or an
    /// extension. A known path with the wrong method gives 405 rather than 404.
    /// </summary>
    [Theory]
    [InlineData("GET", "/GETPARKDATA?name=Gull%20Pier", HttpStatusCode.OK)]
    [InlineData("GET", "/getParkData/?name=Gull%20Pier", HttpStatusCode.OK)]
    [InlineData("GET", "/Health", HttpStatusCode.OK)]
    [InlineData("GET", "/getParkData/more?name=Gull%20Pier", HttpStatusCode.NotFound)]
    [InlineData("GET", "/getParkData.txt", HttpStatusCode.NotFound)]
    [InlineData("POST", "/getParkData?name=Gull%20Pier", HttpStatusCode.MethodNotAllowed)]
    [InlineData("HEAD", "/health", HttpStatusCode.OK)]
    [InlineData("HEAD", "/getParkData?name=Gull%20Pier", HttpStatusCode.OK)]
    [InlineData("HEAD", "/emailSignup?firstName=A&lastName=B&email=e%40x&parkId=1&os=android", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "/emailSignup", HttpStatusCode.MethodNotAllowed)]
    public async Task TheEndpointsAnswerTheirPathsInAnyCaseToGetOnly(string method, string target, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), park.Server.BaseUrl + target);
        using var response = await Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // Only a sign-up stores something, so only it refuses HEAD.
        if (expected == HttpStatusCode.MethodNotAllowed)
            Assert.Equal(target.StartsWith("/emailSignup", StringComparison.Ordinal) ? ["GET"] : ["GET", "HEAD"], response.Content.Headers.Allow);
        // A HEAD answer carries no body, whatever its status; this also covers the refused
        // sign-up.
        if (method == "HEAD") Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        if (expected == HttpStatusCode.OK && method == "GET" && target.Contains("getParkData", StringComparison.OrdinalIgnoreCase))
            Assert.Equal(ParkFixture.ParkData(park.Server.BaseUrl), await response.Content.ReadAsStringAsync());
    }
}
