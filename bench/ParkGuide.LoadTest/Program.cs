using System.Globalization;
using System.Net;
using ParkGuide.LoadTest;
using ParkGuide.Server;

// A load test of the park server against a plain static-file server of the same files, e.g.
//   dotnet run -c Release --project bench/ParkGuide.LoadTest -- --guests 10000 --seconds 120
if (args is ["serve-park", var park, var db])
{
    // Every guest of the load test comes from this machine's one address.
    return await ServerCommands.RunAsync(
        ["serve", "--park", park, "--db", db, "--urls", ParkServerOptions.FreeLoopbackPort, "--signups-per-minute", "1000000"],
        Console.Out, Console.Error, ChildServer.ParentGone());
}
if (args is ["serve-static", var root])
{
    await PlainStaticServer.RunAsync(root, ChildServer.ParentGone());
    return 0;
}

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
    if (!Directory.Exists(Path.Combine(options.ParkDir, "content"))) throw new ArgumentException($"No park content folder at {Path.Combine(options.ParkDir, "content")}.");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

var temp = Directory.CreateTempSubdirectory("parkguide-load-");
try
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Park day: {options.Guests} guests for {options.Seconds} s; start-ups over the first {options.RampSeconds} s (park data, then every picture); a notifications poll every {options.PollSeconds} s with If-None-Match; one guest in {options.SignupEvery} signs up (park server only)."));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Then {options.PollClients} clients poll the notifications as fast as they are answered for {options.PollBurstSeconds} s. {Environment.ProcessorCount} processors."));
    Console.WriteLine();

    var results = new List<(string Name, ParkDay Day, Latencies Burst)>();
    foreach (var (name, given, takesSignups) in new[] { ("park server", options.ParkServer, true), ("plain static server", options.StaticServer, false) })
    {
        using var child = given is null
            ? await (takesSignups
                ? ChildServer.StartAsync("serve-park", options.ParkDir, Path.Combine(temp.FullName, "signups.db"))
                : ChildServer.StartAsync("serve-static", Path.Combine(options.ParkDir, "content")))
            : null;
        var address = given ?? child!.Address;
        using var http = new HttpClient(new SocketsHttpHandler
        {
            // As the guide's web layer: compressed answers welcome.
            AutomaticDecompression = DecompressionMethods.All,
            MaxConnectionsPerServer = 2048,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        }) { Timeout = Timeout.InfiniteTimeSpan };
        Console.WriteLine($"{name} at {address}: warming up…");
        await new ParkDay(options with { Guests = 200, Seconds = 5, RampSeconds = 2, PollSeconds = 1 }, address, takesSignups).RunAsync(http);
        Console.WriteLine($"{name}: the park day…");
        var day = new ParkDay(options, address, takesSignups);
        await day.RunAsync(http);
        Console.WriteLine($"{name}: the poll burst…");
        var burst = await PollBurst.RunAsync(http, address, options.PollClients, TimeSpan.FromSeconds(options.PollBurstSeconds));
        results.Add((name, day, burst));
    }

    Console.WriteLine();
    Console.WriteLine(Latencies.Heading("Park day"));
    foreach (var (name, day, _) in results)
    {
        Console.WriteLine(day.Startup.Row(name, "start-ups", options.Seconds));
        Console.WriteLine(day.Polls.Row("", "polls", options.Seconds));
        if (day.Signups.Count > 0) Console.WriteLine(day.Signups.Row("", "sign-ups", options.Seconds));
    }
    Console.WriteLine();
    Console.WriteLine(Latencies.Heading("Poll burst"));
    foreach (var (name, _, burst) in results) Console.WriteLine(burst.Row(name, "polls", options.PollBurstSeconds));
    var server = results[0].Burst.Count / (double)options.PollBurstSeconds;
    var plain = results[1].Burst.Count / (double)options.PollBurstSeconds;
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Poll throughput: the park server answers {server:0} req/s, the plain static server {plain:0} req/s: the plain one is {plain / server:0.00}× the park server."));
    foreach (var (name, day, burst) in results)
    {
        foreach (var (what, l) in new[] { ("start-ups", day.Startup), ("polls", day.Polls), ("sign-ups", day.Signups), ("poll burst", burst) })
            if (l.Errors > 0) Console.WriteLine($"{name}, {what}: {l.ErrorKinds}");
    }
    return 0;
}
finally
{
    temp.Delete(recursive: true);
}
