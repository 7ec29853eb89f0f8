using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace ParkGuide.LoadTest;

/// <summary>
/// Guests through a park's day against one server: each starts its guide at a moment of the
/// ramp (the park data, then every picture it names, one after the other as the guide's
/// prefetch does), then polls the notifications with the tag it holds, and now and then one
/// signs up. The load is open: a slow server gets the same requests at the same times.
/// </summary>
public sealed partial class ParkDay(LoadOptions options, Uri server, bool takesSignups)
{
    private const int ParkId = 1;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public Latencies Startup { get; } = new();
    public Latencies Polls { get; } = new();
    public Latencies Signups { get; } = new();

    [GeneratedRegex(@"https?://[^""\s]+\.(?:png|jpe?g)", RegexOptions.IgnoreCase)]
    private static partial Regex PictureAddress();

    public async Task RunAsync(HttpClient http)
    {
        var begin = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(options.Seconds);
        var random = new Random(12);
        var guests = Enumerable.Range(0, options.Guests)
            .Select(i => (Index: i, Start: TimeSpan.FromSeconds(random.NextDouble() * options.RampSeconds), Phase: random.NextDouble()))
            .ToList();
        await Task.WhenAll(guests.Select(g => GuestAsync(http, g.Index, g.Start, g.Phase, begin, end))).ConfigureAwait(false);
    }

    private async Task GuestAsync(HttpClient http, int index, TimeSpan start, double phase, Stopwatch clock, TimeSpan end)
    {
        await Until(clock, start).ConfigureAwait(false);
        var parkData = await GetAsync(http, $"/{ParkId}/parkData.txt", null, Startup).ConfigureAwait(false);
        if (parkData.Body is { } text)
        {
            // Whichever host the park data names, the pictures are fetched from the server under test.
            foreach (var picture in PictureAddress().Matches(text).Select(m => new Uri(m.Value).AbsolutePath).Distinct())
                await GetAsync(http, picture, null, Startup).ConfigureAwait(false);
        }
        if (takesSignups && index % options.SignupEvery == 0)
        {
            await GetAsync(http, $"/emailSignup?firstName=Load&lastName=Guest+{index}&email=guest{index}%40example.com&parkId={ParkId}&os=android",
                null, Signups).ConfigureAwait(false);
        }
        // Guests' polls fall at every moment of the interval, not all on the same second.
        var next = clock.Elapsed + TimeSpan.FromSeconds(phase * options.PollSeconds);
        string? tag = null;
        while (next < end)
        {
            await Until(clock, next).ConfigureAwait(false);
            var poll = await GetAsync(http, $"/{ParkId}/notifications.txt", tag, Polls).ConfigureAwait(false);
            tag = poll.ETag ?? tag;
            next += TimeSpan.FromSeconds(options.PollSeconds);
        }
    }

    private static bool IsText(HttpResponseMessage response) =>
        response.Content.Headers.ContentType?.MediaType?.StartsWith("text/", StringComparison.Ordinal) ?? false;

    private static Task Until(Stopwatch clock, TimeSpan moment)
    {
        var wait = moment - clock.Elapsed;
        return wait > TimeSpan.Zero ? Task.Delay(wait) : Task.CompletedTask;
    }

    private async Task<(string? Body, string? ETag)> GetAsync(HttpClient http, string path, string? tag, Latencies into)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, path));
        if (tag is not null) request.Headers.TryAddWithoutValidation("If-None-Match", tag);
        var watch = Stopwatch.StartNew();
        using var timeout = new CancellationTokenSource(RequestTimeout);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            // Only the park data's text is looked at; a picture is read to its end and dropped.
            string? body = null;
            if (IsText(response)) body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            else await response.Content.CopyToAsync(Stream.Null, timeout.Token).ConfigureAwait(false);
            var millis = watch.Elapsed.TotalMilliseconds;
            if (response.StatusCode == HttpStatusCode.NotModified)
            {
                into.Record(millis, notModified: true);
                return (null, response.Headers.ETag?.ToString());
            }
            if (!response.IsSuccessStatusCode)
            {
                into.Fail(millis, $"HTTP {(int)response.StatusCode}");
                return (null, null);
            }
            into.Record(millis);
            return (body, response.Headers.ETag?.ToString());
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            into.Fail(watch.Elapsed.TotalMilliseconds, e is OperationCanceledException ? "timeout" : e.GetBaseException().Message);
            return (null, null);
        }
    }
}
