namespace ParkGuide.Engine.Tests.Networking;

public sealed class ScriptedWebTests
{
    /// <summary>
    /// Must be the same queue that the scripted web is built with, since draining it is what
    /// delivers the answers.
    /// </summary>
    private readonly MainThreadQueue _mainThread = new();
    private readonly ScriptedWeb _web;

    public ScriptedWebTests() => _web = new ScriptedWeb(_mainThread);

    [Fact]
    public void Answers_go_by_address_without_query_and_arrive_on_the_next_drain()
    {
        _web.On("http://content.test/1/parkData.txt", ScriptedAnswer.Ok("park"));
        _web.On("http://content.test/echo", r => ScriptedAnswer.Ok(r.Url));
        // The query is left out when the script is looked up, yet the request keeps it: the echo
        // answer below returns the full address.
        var data = _web.Get("http://content.test/1/parkData.txt?cache=no");
        var echo = _web.Get("http://content.test/echo?name=a+b");
        var other = _web.Get("http://content.test/2/parkData.txt");
        Assert.False(data.IsDone);
        _mainThread.Drain();
        Assert.Equal(("park", (string?)null), (data.Text, data.Error));
        Assert.Equal("http://content.test/echo?name=a+b", echo.Text);
        Assert.Equal(404, other.StatusCode);
        Assert.False(other.Succeeded);
        Assert.Equal([data, echo, other], _web.Started);
    }

    [Fact]
    public void Failures_hanging_requests_and_pictures_are_scripted_too()
    {
        _web.On("http://content.test/empty-error", ScriptedAnswer.Failure(""));
        _web.On("http://content.test/hang", ScriptedAnswer.NoAnswer);
        _web.On("http://content.test/pic.png", ScriptedAnswer.Ok(Texture.Solid(Color.White, 2).EncodeToPng()));
        _web.On("http://content.test/bad.png", ScriptedAnswer.Ok("not a picture"));
        var emptyError = _web.Get("http://content.test/empty-error");
        // NoAnswer leaves the request open even after a drain, so IsDone stays false.
        var hang = _web.Get("http://content.test/hang");
        var pic = _web.GetTexture("http://content.test/pic.png");
        var bad = _web.GetTexture("http://content.test/bad.png");
        _mainThread.Drain();
        // An empty error text is a failure all the same.
        Assert.True(emptyError.IsDone);
        Assert.False(emptyError.Succeeded);
        Assert.False(hang.IsDone);
        Assert.Equal(2, pic.Texture?.Width);
        Assert.Equal("", pic.Text);
        Assert.False(bad.Succeeded);
        Assert.Null(bad.Texture);
    }

    [Fact]
    public void Only_the_latest_requests_are_kept()
    {
        // Nothing is drained here, so unfinished requests are dropped as well. Ten too many push
        // out poll0 to poll9, which leaves poll10 at index 0.
        for (var i = 0; i < Web.KeptRequests + 10; i++) _web.Get($"http://content.test/poll{i}");
        Assert.Equal(Web.KeptRequests, _web.Started.Count);
        Assert.Equal("http://content.test/poll10", _web.Started[0].Url);
        Assert.Equal($"http://content.test/poll{Web.KeptRequests + 9}", _web.Started[^1].Url);
    }

    [Fact]
    public void The_kept_requests_hold_a_bounded_number_of_bytes_and_no_picture_once_taken()
    {
        _web.On("http://content.test/big", ScriptedAnswer.Ok(new byte[4 * 1024 * 1024]));
        var first = _web.Get("http://content.test/big");
        _mainThread.Drain();
        // Its bytes, and its text at two bytes a character.
        Assert.Equal(12L * 1024 * 1024, first.RetainedBytes);
        // Together with the first, 31 answers of 12 MB make 372 MB. Draining in each round lets
        // every answer arrive and be counted before the next request starts.
        for (var i = 0; i < 30; i++)
        {
            _web.Get("http://content.test/big");
            _mainThread.Drain();
        }
        Assert.DoesNotContain(first, _web.Started);
        // Each answer holds 12 MB (its bytes and its text): the oldest go until the rest fit, no more.
        Assert.InRange(_web.Started.Sum(r => r.RetainedBytes), Engine.Networking.Web.KeptBytes - 12L * 1024 * 1024, Engine.Networking.Web.KeptBytes + 12L * 1024 * 1024);

        _web.On("http://content.test/pic.png", ScriptedAnswer.Ok(Texture.Solid(Color.White, 64).EncodeToPng()));
        var pic = _web.GetTexture("http://content.test/pic.png");
        _mainThread.Drain();
        // Until it is taken, the picture counts with its pixels.
        Assert.Equal(pic.Bytes.Length + 64 * 64 * 4, pic.RetainedBytes);
        // Taking the picture hands it over and brings the count to 0, so the encoded bytes no
        // longer count either. The request itself stays in Started.
        var texture = pic.TakeTexture();
        Assert.Equal(64, texture?.Width);
        Assert.Null(pic.Texture);
        Assert.Equal(0, pic.RetainedBytes);
        Assert.Contains(pic, _web.Started);
    }

    /// <summary>
    /// The first outcome stands, whether failure or success, and later calls to Fail or to either
    /// form of Complete change nothing. The hanging script leaves the request open so that the test
    /// can finish it by hand.
    /// </summary>
    [Fact]
    public void A_request_finishes_once()
    {
        _web.On("http://content.test/hang", ScriptedAnswer.NoAnswer);
        var r = _web.Get("http://content.test/hang");
        r.Fail("timed out");
        r.Complete(200, [1, 2, 3]);
        r.Complete(200, [1, 2, 3], null, "late", null);
        Assert.Equal("timed out", r.Error);
        Assert.Empty(r.Bytes);
        Assert.Equal("", r.Text);

        var done = _web.Get("http://content.test/hang");
        done.Complete(200, "ok"u8.ToArray());
        done.Fail("too late");
        Assert.Equal(("ok", (string?)null, 200), (done.Text, done.Error, done.StatusCode));
    }

    [Fact]
    public void An_answer_of_exactly_the_cap_is_taken_and_one_byte_more_is_refused_as_on_the_real_web()
    {
        // The cap is set before the requests start. Ten bytes pass and eleven fail, with the same
        // message that AnswerBody.TooBig builds for a text request.
        _web.MaxTextBytes = 10;
        _web.On("http://content.test/ten", ScriptedAnswer.Ok("0123456789"));
        _web.On("http://content.test/eleven", ScriptedAnswer.Ok("0123456789!"));
        var ten = _web.Get("http://content.test/ten");
        var eleven = _web.Get("http://content.test/eleven");
        _mainThread.Drain();
        Assert.Equal("0123456789", ten.Text);
        Assert.False(eleven.Succeeded);
        Assert.Equal(AnswerBody.TooBig(WebRequestKind.Text, 10), eleven.Error);
    }

    /// <summary>
    /// Each UTF-8 byte that needs escaping becomes its own %xx, so ë gives %c3%ab. The comparison
    /// ignores case because hex digits may be written either way.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee", "Ann+Lee")]
    [InlineData("a&b=c", "a%26b%3dc")]
    [InlineData("zoë@example.com", "zo%c3%ab%40example.com")]
    [InlineData("android", "android")]
    [InlineData("", "")]
    [InlineData("100%", "100%25")]
    [InlineData("x?y#z/", "x%3fy%23z%2f")]
    public void Query_values_are_escaped_as_utf8_with_plus_for_space(string value, string expected) =>
        Assert.Equal(expected, Web.EscapeQueryValue(value), ignoreCase: true);

    /// <summary>
    /// Port, query and fragment are dropped. An absolute address without a path gives "/", while a
    /// relative or empty one gives null.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/b.png", "/a/b.png")]
    [InlineData("https://cdn.example.com/a/b.png?size=2#top", "/a/b.png")]
    [InlineData("http://cdn.example.com:8080/pics/x.jpg", "/pics/x.jpg")]
    [InlineData("http://cdn.example.com", "/")]
    [InlineData("pics/x.jpg", null)]
    [InlineData("", null)]
    public void PathOf_takes_the_path_part_of_an_absolute_address(string url, string? expected) =>
        Assert.Equal(expected, Web.PathOf(url));
}
