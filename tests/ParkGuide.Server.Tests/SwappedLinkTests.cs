/*
 * Races HTTP requests for one picture against a background task that keeps replacing the picture's
 * folder with a symbolic link to a folder outside the content. Both folders hold a file of the
 * same name, so only the body tells which one was read. The answers are gathered while the
 * swapping runs and judged after it has stopped.
 */
using System.Net;

namespace ParkGuide.Server.Tests;

/// <summary>Someone with write access to the content folder swaps a link in while the server serves it.</summary>
public sealed class SwappedLinkTests : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _root = Directory.CreateTempSubdirectory("parkguide-swap-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task AFolderSwappedForALinkOutsideIsNeverServedFrom()
    {
        var parkDir = System.IO.Path.Combine(_root, "park");
        var content = System.IO.Path.Combine(parkDir, "content");
        var pictures = System.IO.Path.Combine(content, "pictures");
        var outside = System.IO.Path.Combine(_root, "outside");
        Directory.CreateDirectory(System.IO.Path.Combine(content, "1"));
        Directory.CreateDirectory(pictures);
        Directory.CreateDirectory(outside);
        File.WriteAllText(System.IO.Path.Combine(parkDir, "park.json"), """
            {"PARK_NAME": "Swap", "PARK_ID": 1, "TEST_APP": false, "HOST": "https://s.example", "S3": "https://c.example",
             "PARK_SCALE": 1.0, "frontGateCoords": [50.1, -4.2], "parkBounds1": [50.0, -4.3], "parkBounds2": [50.2, -4.1]}
            """);
        File.WriteAllText(System.IO.Path.Combine(content, "1", "parkData.txt"), "{}");
        File.WriteAllText(System.IO.Path.Combine(pictures, "p.png"), "inside");
        // The link leads to a file that exists, so a server that followed it would answer with
        // this secret instead of a 404.
        File.WriteAllText(System.IO.Path.Combine(outside, "p.png"), ParkFixture.Secret);
        // Every request opens the file again, so each one meets the swap wherever it stands.
        await using var server = await ParkServer.StartAsync(new ParkServerOptions
        {
            ParkDir = parkDir, DbPath = System.IO.Path.Combine(_root, "signups.db"), ContentRecheck = TimeSpan.Zero,
        });

        using var stop = new CancellationTokenSource();
        // The real folder waits beside its usual place, under a name that the requests do not use.
        var aside = System.IO.Path.Combine(content, "real");
        // Written only by the swapper and read after that task has been awaited, so it needs no
        // lock.
        var swaps = 0;
        var swapper = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The path is briefly missing between these steps. The non-recursive delete
                // removes the link and leaves its target alone, and a full round always ends with
                // the real folder back in place.
                Directory.Move(pictures, aside);
                Directory.CreateSymbolicLink(pictures, outside);
                Thread.Yield();
                Directory.Delete(pictures);
                Directory.Move(aside, pictures);
                swaps++;
            }
        });
        var answers = new List<(HttpStatusCode, string)>();
        try
        {
            for (var i = 0; i < 3000; i++)
            {
                using var response = await Http.GetAsync(server.BaseUrl + "/pictures/p.png");
                answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
            }
        }
        finally
        {
            // Runs even when a request throws, so the swapper has ended before the server and the
            // folder go away; awaiting it also brings up any error from the swaps.
            await stop.CancelAsync();
            await swapper;
        }

        // Without enough swaps the requests might never have met the link, and the checks below
        // would prove little.
        Assert.True(swaps > 100, $"only {swaps} swaps happened");
        Assert.DoesNotContain(answers, a => a.Item2.Contains(ParkFixture.Secret, StringComparison.Ordinal));
        Assert.All(answers, a => Assert.True(a.Item1 == HttpStatusCode.NotFound || a == (HttpStatusCode.OK, "inside"), $"{a}"));
        // Seeing both outcomes shows that requests landed on the real folder and also on a moment
        // when it was not there.
        Assert.Contains((HttpStatusCode.OK, "inside"), answers);
        Assert.Contains(answers, a => a.Item1 == HttpStatusCode.NotFound);
    }
}
