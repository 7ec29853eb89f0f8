/*
 * Chooses a mode from the arguments: a leading mode word hands over to another measurement or to a
 * server that runs as a child process, and anything else is parsed as load options. The load test
 * then warms up two servers, plays the park day on both at once, bursts polls on one at a time
 * and, if asked, bursts sign-ups. Results gather in Latencies objects and are printed as tables
 * only after the measuring is over. The child servers and the temporary folder last until the
 * finally block.
 */
using System.Globalization;
using System.Net;
using ParkGuide.LoadTest;
using ParkGuide.Server.Http;
using ParkGuide.Server;

// A load test of the park server against a plain static-file server of the same files, e.g.
//   dotnet run -c Release --project bench/ParkGuide.LoadTest -- --guests 10000 --seconds 120
if (args is ["versus-nginx", .. var versus])
{
    return await VersusNginx.RunAsync(versus);
}
if (args is ["allocations", .. var allocations])
{
    return await AnswerAllocations.RunAsync(allocations);
}
// Matches exactly two arguments; with the folder missing or a word too many, the option parser
// gets them and ends the program with code 2.
if (args is ["serve-bare", var bareRoot])
{
    // Run as the park server's program runs the web server, before any socket is made.
    SocketThreads.CompleteInline();
    // Runs until the parent closes this process's standard input, which ChildServer does on
    // disposal.
    await BareKestrel.RunAsync(bareRoot, ChildServer.ParentGone());
    return 0;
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
    // Throws the same exception type as the parser, so a missing folder also ends in the usage
    // text and code 2.
    if (!Directory.Exists(Path.Combine(options.ParkDir, "content"))) throw new ArgumentException($"No park content folder at {Path.Combine(options.ParkDir, "content")}.");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

const string Park = "park server";
const string Plain = "plain static server";
var temp = Directory.CreateTempSubdirectory("parkguide-load-");
// Declared outside the try so the finally block can reach them; each stays null when an address
// was given, which leaves that server running.
ChildServer? parkChild = null, plainChild = null;
try
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Park day: {options.Guests} guests on each server at once for {options.Seconds} s; start-ups over the first {options.RampSeconds} s (park data, then every picture); a notifications poll every {options.PollSeconds} s with If-None-Match; one guest in {options.SignupEvery} signs up (park server only)."));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Poll burst: {options.PollClients} clients poll the notifications as fast as they are answered, {options.PollBurstSeconds} s on one server at a time, twice each in turn (the better run counts). {Environment.ProcessorCount} processors."));
    Console.WriteLine();

    parkChild = options.ParkServer is null ? await ChildServer.StartParkAsync([], options.ParkDir, Path.Combine(temp.FullName, "signups.db")) : null;
    plainChild = options.StaticServer is null ? await ChildServer.StartAsync("serve-static", Path.Combine(options.ParkDir, "content")) : null;
    var servers = new[] { (Name: Park, Address: options.ParkServer ?? parkChild!.Address), (Name: Plain, Address: options.StaticServer ?? plainChild!.Address) };
    // A client of its own for each server, as the guests of two parks would be.
    var clients = servers.ToDictionary(s => s.Name, _ => new HttpClient(new SocketsHttpHandler
    {
        // As the guide's web layer: compressed answers welcome.
        AutomaticDecompression = DecompressionMethods.All,
        MaxConnectionsPerServer = 2048,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
    }) { Timeout = Timeout.InfiniteTimeSpan });

    foreach (var (name, address) in servers)
    {
        Console.WriteLine($"{name} at {address}: warming up…");
        // The warm-up's figures are dropped with its ParkDay. At the default of one in 100, guests
        // 0, 100, 200, 300 and 400 sign up here, and the park day sends the same five addresses
        // again.
        await new ParkDay(options with { Guests = 500, Seconds = 8, RampSeconds = 3, PollSeconds = 1 }, address, name == Park).RunAsync(clients[name]);
    }
    // Both at once, so both meet the same machine: other work on it slows both alike.
    Console.WriteLine("The park day on both…");
    // The list must be built here: a lazy query would make new, empty ParkDay objects when the
    // report goes through the days again.
    var days = servers.Select(s => (s.Name, Day: new ParkDay(options, s.Address, s.Name == Park))).ToList();
    await Task.WhenAll(days.Select(d => d.Day.RunAsync(clients[d.Name])));

    Console.WriteLine("The poll bursts…");
    var bursts = new Dictionary<string, Latencies>();
    for (var round = 0; round < 2; round++)
    {
        foreach (var (name, address) in servers)
        {
            var burst = await PollBurst.RunAsync(clients[name], address, options.PollClients, TimeSpan.FromSeconds(options.PollBurstSeconds));
            // Both rounds last equally long, so the higher count is the higher rate. The whole run
            // is kept, so its percentiles and errors belong together.
            if (!bursts.TryGetValue(name, out var best) || burst.Count > best.Count) bursts[name] = burst;
        }
    }

    (Latencies Latencies, double Seconds, string Check)? signupBurst = null;
    if (options.SignupDb is { } signupDb)
    {
        Console.WriteLine($"The sign-up burst: {options.SignupBurst} at once over two instances on one database…");
        // Both instances stop at the end of this block, before the report is printed.
        using var first = await ChildServer.StartParkAsync([], options.ParkDir, signupDb);
        using var second = await ChildServer.StartParkAsync([], options.ParkDir, signupDb);
        signupBurst = await SignupBurst.RunAsync(clients[Park], [first.Address, second.Address], signupDb, options.SignupBurst);
    }

    Console.WriteLine();
    Console.WriteLine(Latencies.Heading("Park day"));
    foreach (var (name, day) in days)
    {
        // Rates are averaged over the whole day, not the ramp: 60,000 start-up requests in a 120 s
        // run show as 500 req/s.
        Console.WriteLine(day.Startup.Row(name, "start-ups", options.Seconds));
        Console.WriteLine(day.Polls.Row("", "polls", options.Seconds));
        if (day.Signups.Count > 0) Console.WriteLine(day.Signups.Row("", "sign-ups", options.Seconds));
        Console.WriteLine(Latencies.All(day.Startup, day.Polls, day.Signups).Row("", "all", options.Seconds));
    }
    Console.WriteLine();
    Console.WriteLine(Latencies.Heading("Poll burst"));
    foreach (var (name, _) in servers) Console.WriteLine(bursts[name].Row(name, "polls", options.PollBurstSeconds));
    // The cast keeps the fraction: 645 polls in 10 s give 64.5, not 64.
    var parkRate = bursts[Park].Count / (double)options.PollBurstSeconds;
    var plainRate = bursts[Plain].Count / (double)options.PollBurstSeconds;
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Poll throughput: the park server answers {parkRate:0} req/s, the plain static server {plainRate:0} req/s: the plain one does {plainRate / parkRate:0.00}× the park server's."));
    if (signupBurst is { } b)
    {
        Console.WriteLine();
        Console.WriteLine(Latencies.Heading("Sign-up burst, two instances"));
        Console.WriteLine(b.Latencies.Row(Park, "sign-ups", b.Seconds));
        Console.WriteLine($"The database: {b.Check}.");
        if (b.Latencies.Errors > 0) Console.WriteLine($"sign-up burst: {b.Latencies.ErrorKinds}");
    }
    foreach (var (name, day) in days)
    {
        foreach (var (what, l) in new[] { ("start-ups", day.Startup), ("polls", day.Polls), ("sign-ups", day.Signups), ("poll burst", bursts[name]) })
            if (l.Errors > 0) Console.WriteLine($"{name}, {what}: {l.ErrorKinds}");
    }
    foreach (var client in clients.Values) client.Dispose();
    return 0;
}
finally
{
    // The servers stop before the folder goes, since the park server started here keeps its
    // sign-up database in it.
    parkChild?.Dispose();
    plainChild?.Dispose();
    temp.Delete(recursive: true);
}
