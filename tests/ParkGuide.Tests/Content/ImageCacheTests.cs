/*
 * Checks how pictures travel from the web through a folder on disk to a RawImage, and what happens
 * when a step fails. A test scripts an answer, calls fetchImage and steps frames, which deliver
 * downloads and hand finished textures to their targets. Reading and writing files runs off the
 * main thread, so tests that depend on it await DiskWork and then step a frame before they look at
 * the texture. Requested and Web.Started tell a download from a cache hit. The last test drives
 * the prefetch through the whole loader instead.
 */
using ParkGuide.Content;

namespace ParkGuide.Tests.Content;

public class ImageCacheTests
{
    /// <summary>
    /// A scene with one ImageCache, one target image and a new cache folder, so no test finds
    /// pictures stored by another.
    /// </summary>
    private sealed class Rig
    {
        public readonly Scene Scene;
        public readonly ScriptedWeb Web;
        public readonly ImageCache Cache;
        public readonly string CacheDir;
        public readonly RawImage Target;
        public readonly List<string> Requested = new();

        public Rig()
        {
            AppStatics.Fresh();
            CacheDir = TestPlatform.NewFolder("pictures-");
            Scene = new Scene(TestPlatform.Create(out Web, CacheDir));
            Cache = Scene.CreateObject("ImageCache").AddComponent<ImageCache>();
            Target = Scene.CreateObject("picture").AddComponent<RawImage>();
            // An address without a scripted answer fails with 404, which the test of a failed
            // download relies on.
            Web.Fallback = ScriptedAnswer.Failure("HTTP/1.1 404 Not Found", 404);
            Scene.Frame(0.02f);
        }

        public void Serve(string url, Color c)
        {
            // The handler runs when a request is answered, so Requested counts real downloads of
            // the served addresses; the answer is a 2 × 2 picture of one colour.
            Web.On(url, r => { Requested.Add(r.Url); return ScriptedAnswer.Ok(Texture.Solid(c, 2).EncodeToPng()); });
        }

        /// <summary>
        /// The part passed in is the path of the picture's address with its leading slash; an empty
        /// one gives the root folder of the cache.
        /// </summary>
        public string File(string rel) => CacheDir + "/parkImages" + rel;
    }

    [Fact]
    public async Task A_picture_is_downloaded_once_then_served_from_disk_even_for_another_host()
    {
        var rig = new Rig();
        rig.Serve("http://a.test/img/ride.jpg", Color.Hex("#ff0000"));
        rig.Cache.fetchImage("http://a.test/img/ride.jpg?v=2", rig.Target);
        Assert.Null(rig.Target.Texture);
        rig.Scene.Frame(0.02f);
        rig.Scene.Frame(0.02f);
        // Pixels starts with the red byte of the first pixel, 255 for #ff0000; the test with the
        // green picture looks at index 1 instead.
        Assert.Equal(255, rig.Target.Texture!.Pixels[0]);
        // Stored off the main thread: the file is there once the disk work is done.
        await rig.Cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        // The file keeps its JPEG name but holds PNG bytes.
        var bytes = System.IO.File.ReadAllBytes(rig.File("/img/ride.jpg"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Contains(rig.File("/img/ride.jpg"), rig.Scene.Platform.Log.Lines);

        // Asked for again with nothing to show it on (a prefetch): nothing to do.
        rig.Cache.fetchImage("http://a.test/img/ride.jpg", null);
        var other = rig.Scene.CreateObject("other").AddComponent<RawImage>();
        rig.Cache.fetchImage("http://b.test/img/ride.jpg", other);
        // Read and decoded off the main thread, handed to the image in the next frame.
        Assert.Null(other.Texture);
        await rig.Cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        rig.Scene.Frame(0.02f);
        Assert.Equal(255, other.Texture!.Pixels[0]);
        // Three fetches, one download: the prefetch and the other host both found the file.
        Assert.Single(rig.Requested);
    }

    [Fact]
    public async Task A_cache_folder_that_cannot_be_written_still_shows_the_picture_logs_why_and_downloads_it_next_time()
    {
        var rig = new Rig();
        // A file where the picture's folder should be.
        System.IO.Directory.CreateDirectory(rig.File(""));
        // A file named like the needed folder makes creating that folder fail, so the store fails
        // without any change to access rights.
        System.IO.File.WriteAllText(rig.File("/img"), "not a folder");
        rig.Serve("http://a.test/img/ride.png", Color.Hex("#ff0000"));

        rig.Cache.fetchImage("http://a.test/img/ride.png", rig.Target);
        rig.Scene.Frame(0.02f);
        rig.Scene.Frame(0.02f);
        await rig.Cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        rig.Scene.Frame(0.02f);

        Assert.Equal(255, rig.Target.Texture!.Pixels[0]);
        Assert.Contains(rig.Scene.Platform.Log.Lines, l => l.StartsWith("picture could not be cached at " + rig.File("/img/ride.png"), StringComparison.Ordinal));
        var again = rig.Scene.CreateObject("again").AddComponent<RawImage>();
        rig.Cache.fetchImage("http://a.test/img/ride.png", again);
        await rig.Cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        rig.Scene.Frame(0.02f);
        rig.Scene.Frame(0.02f);
        Assert.Equal(255, again.Texture!.Pixels[0]);
        // Nothing reached the disk the first time, so the second fetch has to download again;
        // showing the picture does not depend on storing it.
        Assert.Equal(2, rig.Requested.Count);
    }

    [Fact]
    public async Task A_picture_asked_for_while_it_is_still_being_stored_is_read_back_after_the_write_not_downloaded_again()
    {
        var rig = new Rig();
        rig.Serve("http://a.test/img/wheel.png", Color.Hex("#00ff00"));
        rig.Cache.fetchImage("http://a.test/img/wheel.png", null);
        rig.Scene.Frame(0.02f);
        rig.Scene.Frame(0.02f);
        // DiskWork is deliberately not awaited before this second call, so it can arrive while the
        // write is still under way. The read must then wait for the write, or it would find no
        // file or half of one.
        rig.Cache.fetchImage("http://a.test/img/wheel.png", rig.Target);
        await rig.Cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        rig.Scene.Frame(0.02f);
        Assert.Equal(255, rig.Target.Texture!.Pixels[1]);
        Assert.Single(rig.Requested);
    }

    [Fact]
    public void A_failed_download_leaves_nothing_and_the_next_call_tries_again()
    {
        var rig = new Rig();
        rig.Cache.fetchImage("http://a.test/missing.png", rig.Target);
        rig.Scene.Frame(0.02f);
        rig.Scene.Frame(0.02f);
        Assert.Null(rig.Target.Texture);
        Assert.False(System.IO.File.Exists(rig.File("/missing.png")));
        rig.Cache.fetchImage("http://a.test/missing.png", rig.Target);
        // No frame is stepped after the second call, so the request has to start within fetchImage
        // itself. A remembered failure must not block the new try.
        Assert.Equal(2, rig.Web.Started.Count);
    }

    /// <summary>
    /// The size claimed in the header is enough to refuse the picture: 16000 × 16000 is 256 million
    /// pixels, about 1 GB at four bytes each. The three rounds show that repeated fetches add no
    /// further log lines and that the refused bytes are not stored.
    /// </summary>
    [Fact]
    public void A_picture_that_cannot_be_shown_keeps_the_placeholder_and_its_reason_is_logged_once()
    {
        var rig = new Rig();
        var placeholder = Texture.Solid(Color.White, 2);
        rig.Target.Texture = placeholder;
        // A PNG header claiming 16000 × 16000 pixels, and nothing after it.
        var huge = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52,
            0, 0, 0x3E, 0x80, 0, 0, 0x3E, 0x80, 8, 6, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        rig.Web.On("http://a.test/huge.png", ScriptedAnswer.Ok(huge));
        for (var i = 0; i < 3; i++)
        {
            rig.Cache.fetchImage("http://a.test/huge.png", rig.Target);
            rig.Scene.Frame(0.02f);
            rig.Scene.Frame(0.02f);
        }
        Assert.Same(placeholder, rig.Target.Texture);
        Assert.False(System.IO.File.Exists(rig.File("/huge.png")));
        Assert.Single(rig.Scene.Platform.Log.Lines, l => l.StartsWith("picture http://a.test/huge.png not shown: ", StringComparison.Ordinal)
            && l.Contains("16000 × 16000 pixels", StringComparison.Ordinal));
    }

    /// <summary>
    /// The path of an address becomes a file path below the cache folder, so an address that names
    /// no file or climbs out of the folder is turned down before anything is requested. %2e, %2f
    /// and %5c are an encoded dot, slash and backslash, which form a climbing path only once
    /// decoded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not an address")]
    [InlineData("http://a.test/")]
    [InlineData("http://a.test/a/../../../etc/passwd")]
    [InlineData("http://a.test/%2e%2e/%2e%2e/x.png")]
    [InlineData("http://a.test/a%2f..%2f..%2fx.png")]
    [InlineData("http://a.test/a%5c..%5cx.png")]
    [InlineData("file:///etc/passwd")]
    public void Addresses_without_a_safe_cache_file_are_skipped_without_a_request(string? url)
    {
        var rig = new Rig();
        rig.Cache.fetchImage(url, rig.Target);
        rig.Scene.Frame(0.02f);
        Assert.Empty(rig.Web.Started);
        Assert.Empty(rig.Scene.Platform.Log.Lines);
        // A screen waiting on it is told it failed.
        if (!string.IsNullOrEmpty(url)) Assert.True(rig.Cache.hasFailed(url));
    }

    [Theory]
    [InlineData("a damaged file")]
    [InlineData("a named pipe")]
    public async Task A_cached_file_that_cannot_be_read_back_is_a_failed_picture_and_the_placeholder_stays(string what)
    {
        var rig = new Rig();
        var placeholder = Texture.Solid(Color.White, 2);
        rig.Target.Texture = placeholder;
        var path = rig.File("/img/broken.png");
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // Opening a named pipe for reading blocks until someone writes to it, so a plain read
        // would never finish; the ten-second limit on DiskWork below turns such a hang into a
        // failed test. This row needs the Unix command mkfifo.
        if (what == "a named pipe")
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
        else System.IO.File.WriteAllText(path, "not a picture");

        rig.Cache.fetchImage("http://a.test/img/broken.png", rig.Target);
        await rig.Cache.DiskWork.WaitAsync(TimeSpan.FromSeconds(10));
        rig.Scene.Frame(0.02f);

        Assert.True(rig.Cache.hasFailed("http://a.test/img/broken.png"), what);
        Assert.Same(placeholder, rig.Target.Texture);
        // A file that exists counts as cached even when it is unreadable, so no download is tried
        // in its place.
        Assert.Empty(rig.Web.Started);
    }

    /// <summary>
    /// None of the three pictures is ever answered, so the later ones can only start if the
    /// prefetch does not wait for the earlier ones. They start in the order ride, point of
    /// interest, restaurant.
    /// </summary>
    [Fact]
    public void The_prefetch_starts_one_download_every_twentieth_of_a_second_without_waiting()
    {
        var rig = new LoaderRig();
        rig.Web.On("http://img/slow.png", ScriptedAnswer.NoAnswer);
        rig.ParkDataAnswer = ScriptedAnswer.Ok(ParkDocs.Sound()
            .With("rides[0].imageUrl", "http://img/slow.png")
            .With("points_of_interest[0].imageUrl", "http://img/slow2.png")
            .With("restaurants[0].imageUrl", "http://img/slow3.png").ToJsonString());
        var times = new Dictionary<string, float>();
        foreach (var n in new[] { "slow2", "slow3" })
            rig.Web.On($"http://img/{n}.png", r => { times[n] = rig.Platform.Clock.Time; return ScriptedAnswer.NoAnswer; });
        rig.Frames(2);
        var start = rig.Platform.Clock.Time;
        Assert.Contains(rig.Web.Started, r => r.Url == "http://img/slow.png");
        rig.RunFor(0.2f);
        // The step is 0.05 s; the upper bound leaves room for a start that has to wait for the
        // next frame. Two steps take 0.14 s at most, which fits in the 0.2 s run.
        Assert.InRange(times["slow2"] - start, 0.049f, 0.07f);
        Assert.InRange(times["slow3"] - times["slow2"], 0.049f, 0.07f);
        Assert.Empty(rig.Loader.preloadImagUrls);
    }
}
