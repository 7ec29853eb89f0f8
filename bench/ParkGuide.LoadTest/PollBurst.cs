using System.Diagnostics;
using System.Net;

namespace ParkGuide.LoadTest;

/// <summary>
/// The poll's throughput: clients that ask for the notifications with the tag they hold as
/// fast as they are answered (a closed loop), so the figure is what the server can do.
/// </summary>
public static class PollBurst
{
    public static async Task<Latencies> RunAsync(HttpClient http, Uri server, int clients, TimeSpan length)
    {
        var latencies = new Latencies();
        using var first = await http.GetAsync(new Uri(server, "/1/notifications.txt")).ConfigureAwait(false);
        var tag = first.Headers.ETag?.ToString() ?? throw new InvalidOperationException($"{server} sends no ETag for the notifications.");
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            while (clock.Elapsed < length)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "/1/notifications.txt"));
                request.Headers.TryAddWithoutValidation("If-None-Match", tag);
                var watch = Stopwatch.StartNew();
                try
                {
                    using var response = await http.SendAsync(request).ConfigureAwait(false);
                    if (response.StatusCode == HttpStatusCode.NotModified) latencies.Record(watch.Elapsed.TotalMilliseconds, notModified: true);
                    else latencies.Fail(watch.Elapsed.TotalMilliseconds, $"HTTP {(int)response.StatusCode} where 304 was due");
                }
                catch (Exception e) when (e is HttpRequestException or IOException)
                {
                    latencies.Fail(watch.Elapsed.TotalMilliseconds, e.GetBaseException().Message);
                }
            }
        })).ConfigureAwait(false);
        return latencies;
    }
}
