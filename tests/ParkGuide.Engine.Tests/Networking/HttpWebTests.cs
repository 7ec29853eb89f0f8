/*
 * Runs HttpWeb against a loopback server with scripted answers, covering plain fetches, failures,
 * size caps, texts kept by their tag, pictures and the handover to the main thread. The
 * constructor registers the shared paths, and tests add their own before asking for them. A
 * request completes only when the main-thread queue is drained, so the tests pump that queue
 * through RunUntilDone, or through a scene frame in one case, before looking at the result. Tests
 * that move many bytes create a second HttpWeb with a longer timeout on the same queue.
 */
using System.Text;
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.Networking;

public sealed class HttpWebTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly MainThreadQueue _mainThread = new();
    private readonly HttpWeb _web;

    public HttpWebTests()
    {
        // One second keeps the timeout cases quick, and it must stay well below the ten seconds
        // RunUntilDone waits by default, or those cases would fail there instead.
        _web = new HttpWeb(_mainThread, TimeSpan.FromSeconds(1));
        _server.Answer("/1/parkData.txt", 200, "OK", "{\"scale\": 3.5}");
        // The first three bytes are the UTF-8 byte order mark, followed by an empty JSON object.
        _server.Answer("/bom.txt", 200, "OK", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        _server.Answer("/empty", 200, "OK", "");
        _server.Answer("/missing", 404, "Not Found", "no such file");
        _server.Answer("/broken", 500, "Internal Server Error", "oops");
        _server.Answer("/pic.png", 200, "OK", Texture.Solid(new Color(1, 0, 0), 3).EncodeToPng(), "image/png");
        _server.Answer("/not-a-picture.png", 200, "OK", "just text");
        _server.On("/gzip", s =>
        {
            var packed = new MemoryStream();
            // The gzip stream must be disposed before packed is read, since disposing writes the
            // last block and the trailer; leaveOpen keeps packed usable for its length and bytes
            // afterwards.
            using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                gz.Write(Encoding.UTF8.GetBytes("{\"scale\": 2.0}"));
            return LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {packed.Length}\r\nConnection: close\r\n\r\n",
                packed.ToArray());
        });
        // 40 MB of zeros in about 40 KB: a text no bigger than a few pages on the wire.
        _server.On("/bomb", s => LoopbackServer.Write(s,
            $"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {Bomb.Length}\r\nConnection: close\r\n\r\n", Bomb));
        _server.On("/huge-chunked", async s =>
        {
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
            // A chunk size is written in hexadecimal: 100000 is 1,048,576 bytes, the same as
            // 0x100000 below. Forty such chunks make 40 MB, over the 32 MB text cap, with no
            // length announced in advance.
            var chunk = Encoding.ASCII.GetBytes($"100000\r\n{new string('x', 0x100000)}\r\n");
            for (var i = 0; i < 40; i++) await s.WriteAsync(chunk);
            await s.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"));
        });
        _server.On("/claims-a-gigabyte", async s =>
        {
            // Two bytes follow the claim of a gigabyte and then nothing more, so a client that
            // waited for the body would meet its timeout. The test expects the size error, which
            // has to come from the announced length.
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 1073741824\r\n\r\n", Encoding.ASCII.GetBytes("{}"));
            await _server.Silence();
        });
        // 17 MB is just over the 16 MB picture cap but far below the text cap, so it tells the two
        // limits apart.
        _server.Answer("/big.png", 200, "OK", new byte[17 * 1024 * 1024], "image/png");
        _server.On("/silent", _ => _server.Silence());
        // Ten of the hundred announced bytes arrive before the connection closes; such a short
        // body has to count as a failure, not as a text.
        _server.On("/cut", s => LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n",
            Encoding.ASCII.GetBytes("only ten b")));
        // The closing zero-length chunk is left out, which is the one sign that this body is
        // incomplete.
        _server.On("/chunks-cut", s => LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n",
            Encoding.ASCII.GetBytes("5\r\nhello\r\n")));
        // Unlike /silent, the headers and a few bytes do arrive here, so the timeout must also
        // cover reading the body.
        _server.On("/stalls", async s =>
        {
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n", Encoding.ASCII.GetBytes("a start"));
            await _server.Silence();
        });
    }

    public void Dispose()
    {
        // The client goes first, so it is gone before the server it may still be talking to.
        _web.Dispose();
        _server.Dispose();
    }

    /// <summary>Drains the main-thread queue like frames do, until the request is done.</summary>
    private void RunUntilDone(WebRequest r, int maxSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!r.IsDone)
        {
            // The deadline is checked inside the loop, so a request that never completes fails its
            // test instead of hanging the run.
            Assert.True(DateTime.UtcNow < end, $"{r} did not finish");
            Thread.Sleep(5);
            _mainThread.Drain();
        }
    }

    [Fact]
    public void A_successful_get_yields_the_text_and_has_no_error()
    {
        var r = _web.Get(_server.BaseUrl + "/1/parkData.txt?v=2");
        RunUntilDone(r);
        Assert.Null(r.Error);
        Assert.True(r.Succeeded);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("{\"scale\": 3.5}", r.Text);
        Assert.Equal(3.5, JsonValue.Parse(r.Text).Real("scale"));
        // The path was registered without a query, yet it is answered here; the server's record
        // shows that the query was still sent.
        Assert.Contains("/1/parkData.txt?v=2", _server.Requests);
        Assert.Contains(r, _web.Started);
    }

    [Fact]
    public void The_guide_names_itself_to_the_park_server()
    {
        _server.On("/agent", (head, s) =>
        {
            var agent = head.Split("\r\n").First(l => l.StartsWith("User-Agent: ", StringComparison.OrdinalIgnoreCase))["User-Agent: ".Length..];
            return LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {agent.Length}\r\nConnection: close\r\n\r\n", Encoding.ASCII.GetBytes(agent));
        });
        var r = _web.Get(_server.BaseUrl + "/agent");
        RunUntilDone(r);
        Assert.Equal("ParkGuide/1.0", r.Text);
    }

    /// <summary>
    /// Static, so the 40 MB are compressed once and not again for each test, as xUnit creates a new
    /// instance of this class per test.
    /// </summary>
    private static readonly byte[] Bomb = Gzip(new byte[40 * 1024 * 1024]);

    private static byte[] Gzip(byte[] plain)
    {
        var packed = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(plain);
        return packed.ToArray();
    }

    [Theory]
    [InlineData("/bomb", false, "the 32 MB a text")]
    [InlineData("/huge-chunked", false, "the 32 MB a text")]
    [InlineData("/claims-a-gigabyte", false, "the 32 MB a text")]
    [InlineData("/big.png", true, "the 16 MB a picture")]
    public void An_answer_over_the_size_of_its_kind_fails_counted_after_decompression(string path, bool picture, string reason)
    {
        // Tens of megabytes go through here: on a loaded machine that may take longer than the
        // one-second timeout the other cases use, and a timeout must not stand in for the size cap.
        using var web = new HttpWeb(_mainThread, TimeSpan.FromMinutes(2));
        var r = picture ? web.GetTexture(_server.BaseUrl + path) : web.Get(_server.BaseUrl + path);
        RunUntilDone(r, maxSeconds: 150);
        Assert.False(r.Succeeded);
        Assert.Contains(reason, r.Error);
        // What was read before the cap struck must not be left in the failed request.
        Assert.Empty(r.Bytes);
    }

    [Theory]
    [InlineData(65536)]
    [InlineData(196609)]
    [InlineData(3 * 1024 * 1024 + 7)]
    public void A_long_answer_of_unknown_length_arrives_whole_and_in_order(int length)
    {
        // The letters step by 7 modulo 26 (a, h, o, v, c...) and repeat after 26 bytes. 65536 and
        // 40000 are no multiples of 26, so a lost, doubled or swapped piece of such a size would
        // shift the pattern and fail the comparison.
        var sent = Enumerable.Range(0, length).Select(i => (byte)('a' + i * 7 % 26)).ToArray();
        _server.On("/long-chunked", async s =>
        {
            await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
            // Pieces of odd sizes, so the reads never line up with the reader's own pieces.
            for (var at = 0; at < length; at += 40000)
            {
                // The last piece carries the remainder: for 65536 bytes the pieces are 40000 and
                // 25536. The size goes out in hexadecimal, as chunked encoding requires.
                var n = Math.Min(40000, length - at);
                await s.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"));
                await s.WriteAsync(sent.AsMemory(at, n));
                await s.WriteAsync("\r\n"u8.ToArray());
            }
            await s.WriteAsync("0\r\n\r\n"u8.ToArray());
        });
        using var web = new HttpWeb(_mainThread, TimeSpan.FromMinutes(1));
        var r = web.Get(_server.BaseUrl + "/long-chunked");
        RunUntilDone(r, maxSeconds: 90);
        Assert.Null(r.Error);
        Assert.Equal(sent, r.Bytes);
    }

    [Fact]
    public void A_compressed_answer_arrives_unpacked()
    {
        var r = _web.Get(_server.BaseUrl + "/gzip");
        RunUntilDone(r);
        Assert.Null(r.Error);
        Assert.Equal("{\"scale\": 2.0}", r.Text);
    }

    [Fact]
    public void Text_drops_a_leading_byte_order_mark_and_an_empty_body_is_a_success()
    {
        // Both requests are started before either is awaited, so draining for the first may
        // complete the second as well.
        var bom = _web.Get(_server.BaseUrl + "/bom.txt");
        var empty = _web.Get(_server.BaseUrl + "/empty");
        RunUntilDone(bom);
        RunUntilDone(empty);
        Assert.Equal("{}", bom.Text);
        Assert.Equal("", WebRequest.TextOf([0xEF, 0xBB, 0xBF]));
        Assert.True(JsonValue.Parse(bom.Text).AsObject().Kind == System.Text.Json.JsonValueKind.Object);
        Assert.True(empty.Succeeded);
        Assert.Equal("", empty.Text);
    }

    [Theory]
    [InlineData("/missing", "404")]
    [InlineData("/broken", "500")]
    [InlineData("/nothing-here", "404")]
    [InlineData("/cut", "")]
    [InlineData("/chunks-cut", "")]
    [InlineData("/silent", "timeout")]
    [InlineData("/stalls", "timeout")]
    public void A_failed_get_has_an_error_text(string path, string errorPart)
    {
        var r = _web.Get(_server.BaseUrl + path);
        RunUntilDone(r);
        Assert.NotNull(r.Error);
        Assert.NotEqual("", r.Error);
        // The two cut-off cases pass an empty part, which every string contains; for them the
        // check above, that the error is not empty, does the work.
        Assert.Contains(errorPart, r.Error, StringComparison.OrdinalIgnoreCase);
        Assert.False(r.Succeeded);
        Assert.Equal("", r.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not an address")]
    [InlineData("file:///etc/hostname")]
    [InlineData("")]
    public void Only_web_addresses_are_fetched(string url)
    {
        var r = _web.Get(url);
        RunUntilDone(r);
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        // The port is read while the server is still running, then the server is stopped so that
        // nothing listens there. The test's own Dispose stops it a second time, so LoopbackServer
        // has to tolerate that.
        var port = new Uri(_server.BaseUrl).Port;
        _server.Dispose();
        var r = _web.Get($"http://127.0.0.1:{port}/1/parkData.txt");
        RunUntilDone(r);
        Assert.False(r.Succeeded);
        Assert.NotNull(r.Error);
    }

    /// <summary>A text the test server tags; <see cref="Current"/> picks the version served.</summary>
    private sealed class TaggedText
    {
        /// <summary>
        /// One entry per request, in order of arrival; null means the request carried no
        /// If-None-Match.
        /// </summary>
        public List<string?> Sent { get; } = new();
        /// <summary>
        /// An index into the versions given to Tagged, looked up at each request, so setting it
        /// between two fetches changes what the server holds.
        /// </summary>
        public int Current { get; set; }
    }

    /// <summary>
    /// A server path that tags each version of its text and answers 304 to the current tag;
    /// a version without a tag sends none. What each request sent as If-None-Match is noted.
    /// </summary>
    private TaggedText Tagged(string path, params (string? Tag, string Body)[] versions)
    {
        var text = new TaggedText();
        _server.On(path, (head, s) =>
        {
            var sent = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("If-None-Match: ", StringComparison.OrdinalIgnoreCase))?["If-None-Match: ".Length..];
            lock (text) text.Sent.Add(sent);
            var (tag, body) = versions[text.Current];
            // Tags are compared as exact text, W/ prefix and quotes included, so the client must
            // send back just what it received.
            if (tag != null && sent == tag)
                return LoopbackServer.Write(s, $"HTTP/1.1 304 Not Modified\r\nETag: {tag}\r\nConnection: close\r\n\r\n");
            var bytes = Encoding.UTF8.GetBytes(body);
            var etag = tag == null ? "" : $"ETag: {tag}\r\n";
            return LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\n{etag}Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n", bytes);
        });
        return text;
    }

    private WebRequest Fetch(string path)
    {
        var r = _web.Get(_server.BaseUrl + path);
        RunUntilDone(r);
        return r;
    }

    [Fact]
    public void A_text_fetched_again_is_asked_for_by_its_tag_and_a_304_hands_over_the_kept_body()
    {
        var notifications = Tagged("/1/notifications.txt", ("W/\"v1\"", "{\"notifications\": []}"), ("\"v2\"", "{\"notifications\": [1]}"));

        var first = Fetch("/1/notifications.txt");
        var unchanged = Fetch("/1/notifications.txt");
        notifications.Current = 1;
        var changed = Fetch("/1/notifications.txt");
        var again = Fetch("/1/notifications.txt");

        // The second fetch sends v1 and gets a 304. The third still sends v1, but the server has
        // moved on and answers 200 with v2, which the fourth then sends.
        Assert.Equal([null, "W/\"v1\"", "W/\"v1\"", "\"v2\""], notifications.Sent);
        // The caller sees status 200 and the kept body although a 304 came over the wire, so code
        // using the request needs no case for it.
        Assert.Equal(("{\"notifications\": []}", 200), (unchanged.Text, unchanged.StatusCode));
        Assert.True(unchanged.Succeeded);
        Assert.Equal(first.Text, unchanged.Text);
        Assert.Equal(("{\"notifications\": [1]}", "{\"notifications\": [1]}"), (changed.Text, again.Text));
        Assert.True(again.Succeeded);
    }

    [Fact]
    public void A_304_naming_another_version_fetches_the_text_whole_and_an_oversized_tag_is_never_sent_back()
    {
        // This server's 304 names its current version whatever was asked for.
        var sent = new List<string?>();
        var version = 1;
        _server.On("/moving.txt", (head, s) =>
        {
            var asked = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("If-None-Match: ", StringComparison.OrdinalIgnoreCase))?["If-None-Match: ".Length..];
            lock (sent) sent.Add(asked);
            if (asked != null)
                return LoopbackServer.Write(s, $"HTTP/1.1 304 Not Modified\r\nETag: \"v{version}\"\r\nConnection: close\r\n\r\n");
            var bytes = Encoding.UTF8.GetBytes($"version {version}");
            return LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nETag: \"v{version}\"\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n", bytes);
        });
        // 60 * 1024 characters plus the two quotes; the body itself is tiny, so it is the tag
        // alone that keeps this text from being asked for by tag.
        var huge = "\"" + new string('t', 60 * 1024) + "\"";
        var bloated = Tagged("/bloated.txt", (huge, "big tag"));

        Fetch("/moving.txt");
        version = 2;
        var moved = Fetch("/moving.txt");
        var same = Fetch("/moving.txt");
        Fetch("/bloated.txt");
        var again = Fetch("/bloated.txt");

        // Three fetches make four requests. The second fetch sends v1, gets a 304 naming v2, whose
        // body the client does not hold, and so asks again without a tag; the third sends v2 and
        // the 304 now matches.
        Assert.Equal([null, "\"v1\"", null, "\"v2\""], sent);
        Assert.Equal(("version 2", 200), (moved.Text, moved.StatusCode));
        Assert.Equal("version 2", same.Text);
        Assert.Equal([null, null], bloated.Sent);
        Assert.Equal("big tag", again.Text);
    }

    [Fact]
    public void Only_tagged_texts_are_asked_for_by_tag()
    {
        var untagged = Tagged("/untagged.txt", (null, "same"));
        // Pictures go out without a tag even when the server supplies one; the body need not
        // decode, since just the sent headers are checked.
        var picture = Tagged("/tagged.png", ("\"p1\"", "not a picture"));

        Fetch("/untagged.txt");
        var second = Fetch("/untagged.txt");
        RunUntilDone(_web.GetTexture(_server.BaseUrl + "/tagged.png"));
        RunUntilDone(_web.GetTexture(_server.BaseUrl + "/tagged.png"));

        Assert.Equal([null, null], untagged.Sent);
        Assert.Equal("same", second.Text);
        Assert.Equal([null, null], picture.Sent);
    }

    [Fact]
    public void Only_the_latest_addresses_are_kept()
    {
        var first = Tagged("/0.txt", ("\"t\"", "zero"));
        // The upper end is exclusive: FetchOthers(1, n) fetches n - 1 addresses, which together
        // with /0.txt makes n.
        void FetchOthers(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                Tagged($"/{i}.txt", ("\"t\"", "other"));
                Fetch($"/{i}.txt");
            }
        }
        Fetch("/0.txt");
        // With as many addresses as are kept, the oldest is still kept...
        FetchOthers(1, KeptTexts.MaxAddresses);
        var kept = Fetch("/0.txt");
        // ...and as many newer ones push it out.
        FetchOthers(KeptTexts.MaxAddresses, 2 * KeptTexts.MaxAddresses);
        var refetched = Fetch("/0.txt");

        // The middle request carried the tag, so the text was still kept; the last carried none,
        // so it had been dropped and was fetched whole. Both give the same text, so only the
        // headers tell them apart.
        Assert.Equal([null, "\"t\"", null], first.Sent);
        Assert.Equal(("zero", "zero"), (kept.Text, refetched.Text));
    }

    [Fact]
    public void A_picture_request_decodes_the_picture_and_fails_on_other_bytes()
    {
        var pic = _web.GetTexture(_server.BaseUrl + "/pic.png");
        var text = _web.GetTexture(_server.BaseUrl + "/not-a-picture.png");
        RunUntilDone(pic);
        RunUntilDone(text);
        Assert.True(pic.Succeeded);
        Assert.NotNull(pic.Texture);
        Assert.Equal((3, 3), (pic.Texture.Width, pic.Texture.Height));
        // The first pixel as four bytes, red, green, blue and alpha; the opaque red comes back
        // exactly, as PNG is lossless.
        Assert.Equal([255, 0, 0, 255], pic.Texture.Pixels[..4]);
        // A picture's bytes are no text.
        Assert.Equal("", pic.Text);
        Assert.False(text.Succeeded);
        Assert.Null(text.Texture);
    }

    [Fact]
    public void The_result_reaches_the_frame_only_through_the_main_thread_queue()
    {
        // The platform is given this test's own client and queue, so that a frame of the scene
        // drains the very queue the answer is waiting in.
        var platform = Platform.Create(web: _ => _web, mainThread: _mainThread);
        var scene = new Scene(platform);
        var r = _web.Get(_server.BaseUrl + "/1/parkData.txt");
        var end = DateTime.UtcNow.AddSeconds(10);
        // Waits on Pending without draining, unlike RunUntilDone, because a drain here would
        // complete the request before the check below.
        while (_mainThread.Pending == 0)
        {
            Assert.True(DateTime.UtcNow < end, "the answer never arrived");
            Thread.Sleep(5);
        }
        // Answered, but not yet taken in: the main thread sees nothing until its next frame.
        Assert.False(r.IsDone);
        scene.Frame(0.02f);
        Assert.True(r.Succeeded);
    }

    [Fact]
    public void A_text_is_prepared_off_the_main_thread_and_a_failing_preparation_leaves_the_text()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var preparedOn = 0;
        var read = _web.Get(_server.BaseUrl + "/1/parkData.txt", text =>
        {
            // Written on the thread that prepares the text and read after the request is done.
            // Zero would also pass the inequality below, but the prepared 3.5 proves that this
            // delegate ran.
            preparedOn = Environment.CurrentManagedThreadId;
            return JsonValue.Parse(text).Real("scale");
        });
        RunUntilDone(read);
        Assert.Equal(3.5, read.Prepared);
        Assert.NotEqual(mainThread, preparedOn);

        var failing = _web.Get(_server.BaseUrl + "/1/parkData.txt?again", _ => throw new InvalidOperationException("reader fault"));
        RunUntilDone(failing);
        // An exception in the preparation is not passed on as a request error: Prepared stays null
        // and the caller can still use the text.
        Assert.True(failing.Succeeded);
        Assert.Null(failing.Prepared);
        Assert.Equal("{\"scale\": 3.5}", failing.Text);
    }
}
