/*
 * Sends a burst of sign-ups to the servers and then checks the rows in the database against the
 * records it sent. RunAsync first sends a batch of 20 whose result it drops, then the counted one.
 * Both go through SendAsync, where a random tag in the last name tells each batch's rows from the
 * others in the same database. Answer times and failures gather in a Latencies, and the verdict on
 * the stored rows comes back as text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Web;
using ParkGuide.Server.Storage;

namespace ParkGuide.LoadTest;

/// <summary>
/// Many sign-ups at one moment, spread over several park server instances on one database;
/// afterwards the database is read back: every sign-up must be there once, as sent.
/// </summary>
public static class SignupBurst
{
    public static async Task<(Latencies Latencies, double Seconds, string Check)> RunAsync(HttpClient http, IReadOnlyList<Uri> servers, string db, int count)
    {
        // A few first, so the instances have their code compiled and their first connections open.
        await SendAsync(http, servers, db, 20).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        var (latencies, check) = await SendAsync(http, servers, db, count).ConfigureAwait(false);
        return (latencies, clock.Elapsed.TotalSeconds, check);
    }

    private static async Task<(Latencies Latencies, string Check)> SendAsync(HttpClient http, IReadOnlyList<Uri> servers, string db, int count)
    {
        var run = Guid.NewGuid().ToString("N")[..8];
        // Quotes, an apostrophe, SQL comment dashes, a plus sign and an emoji must all survive URL
        // encoding and storage unchanged.
        var sent = Enumerable.Range(0, count)
            .Select(i => new Signup("", $"Burst \"{i}\"", $"O'Hare; -- {run}", $"b{i}+{run}@example.com", "1", "android", $"Zoë 🎡 {i}", null))
            .ToList();
        var latencies = new Latencies();
        await Task.WhenAll(sent.Select(async (signup, i) =>
        {
            var query = string.Join('&',
                "firstName=" + HttpUtility.UrlEncode(signup.FirstName), "lastName=" + HttpUtility.UrlEncode(signup.LastName),
                "email=" + HttpUtility.UrlEncode(signup.Email), "parkId=1", "os=android", "custom1=" + HttpUtility.UrlEncode(signup.Custom1));
            var watch = Stopwatch.StartNew();
            try
            {
                // Request i goes to server i modulo the number of servers: with three, request 4
                // goes to index 1.
                using var response = await http.GetAsync(new Uri(servers[i % servers.Count], "/emailSignup?" + query)).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.OK) latencies.Record(watch.Elapsed.TotalMilliseconds);
                else latencies.Fail(watch.Elapsed.TotalMilliseconds, $"HTTP {(int)response.StatusCode}");
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                latencies.Fail(watch.Elapsed.TotalMilliseconds, e.GetBaseException().Message);
            }
        })).ConfigureAwait(false);

        using var store = SignupStore.Open(db, readOnly: true);
        // The time of receipt is blanked because the sent records hold none; otherwise no row
        // would equal its original.
        var stored = store.ReadAll().Where(s => s.LastName.EndsWith(run, StringComparison.Ordinal)).Select(s => s with { ReceivedUtc = "" }).ToList();
        var once = stored.Count == stored.Distinct().Count();
        // A set comparison overlooks repeated rows, so the verdict also needs the stored count to
        // match.
        var unaltered = stored.ToHashSet().SetEquals(sent);
        return (latencies, string.Create(CultureInfo.InvariantCulture,
            $"stored {stored.Count} of {count}; {(once ? "each once" : "SOME TWICE")}; {(unaltered && stored.Count == count ? "all as sent" : "NOT AS SENT")}"));
    }
}
