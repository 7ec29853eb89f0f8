/*
 * Measures the park server, a bare Kestrel server and, where installed, nginx under the same wrk
 * load, and prints a comparison. RunAsync starts the servers as child processes pinned to one
 * group of processors, then runs WrkAsync on another group for each case and server, keeping the
 * best Result under the pair of case and server name. WrkAsync joins wrk's own report with
 * processor times that ProcessorTicks reads from /proc, so the whole needs Linux. The sign-up run
 * comes last, with a server and database of its own, and its answers are set against the stored
 * rows. NginxChild writes nginx's configuration and owns its process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ParkGuide.Server.Http;
using ParkGuide.Server.Storage;

namespace ParkGuide.LoadTest;

/// <summary>
/// The park server's content against nginx serving the same folder, one at a time on the same
/// processors, loaded by wrk from other processors: the park data, a picture and a 304, each
/// three times in turn (the best run counts: other work on the machine only ever slows a run). Then SQLite sign-ups from 32 clients at once, read
/// back from the database afterwards.
/// </summary>
public static partial class VersusNginx
{
    public const string Usage = """
        Usage: ParkGuide.LoadTest versus-nginx [--park DIR] [--seconds S] [--cores N] [--load-cores L] [--connections C]
          Each server runs on processors 0..N-1 (default 4), wrk with L threads on the L after them
          (default 2N where the machine has 3N processors, else N: wrk must not be the limit), C connections
          (default 64) for S seconds (default 10) per measurement. Needs wrk (apt-get install wrk);
          nginx (apt-get install nginx-light) for the ratios.
        """;

    /// <param name="CpuMicros">Processor time the server spent per answer (its own process, nginx's workers too), in microseconds.</param>
    /// <param name="LoadBusy">How busy wrk kept its processors: near 1, the load generator would be the limit.</param>
    private sealed record Result(double Rps, double P99Ms, long Requests, long Failed, double CpuMicros, double LoadBusy);

    /// <summary>
    /// Returns 2 for an unknown option, before anything is started, and 0 once the report is
    /// printed. A missing wrk or a server that fails to start ends the run with an exception
    /// instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var park = System.IO.Path.Combine("parks", "tellwharf");
        // A loadCores of 0 means not chosen; it is worked out below, once the number of server
        // processors is known.
        int seconds = 10, cores = 4, connections = 64, loadCores = 0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--park": park = args[i + 1]; break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--cores": cores = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--load-cores": loadCores = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--connections": connections = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option \"{args[i]}\".\n{Usage}");
                    return 2;
            }
        }
        var wrk = Find("wrk") ?? throw new InvalidOperationException("wrk is not installed: apt-get install wrk");
        // Unlike wrk, nginx may be missing: the null carries through to the report, which then
        // leaves its columns blank.
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        var content = System.IO.Path.GetFullPath(System.IO.Path.Combine(park, "content"));
        // Ordinal order makes the choice independent of the file system's listing order, so
        // repeated runs on one folder measure the same picture. A folder with no pictures makes
        // First throw.
        var picture = Directory.EnumerateFiles(System.IO.Path.Combine(content, "pictures")).Order(StringComparer.Ordinal).First();
        var picturePath = "/pictures/" + System.IO.Path.GetFileName(picture);
        var serverCpus = $"0-{cores - 1}";
        // With 4 server processors, a machine of 12 gives wrk 8 threads on processors 4-11, and a
        // machine of 8 gives it 4 threads on 4-7. The two ranges never overlap, so wrk takes no
        // time from the servers' processors.
        if (loadCores <= 0) loadCores = Environment.ProcessorCount >= 3 * cores ? 2 * cores : cores;
        var loadCpus = $"{cores}-{cores + loadCores - 1}";
        // Holds the databases, the wrk script and nginx's files. The servers are declared inside
        // the try block, so they are disposed before the finally block deletes this folder.
        var temp = Directory.CreateTempSubdirectory("parkguide-versus-");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Servers on processors {serverCpus}, wrk on {loadCpus}, {connections} connections, {seconds} s a measurement; {Environment.ProcessorCount} processors, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}."));
        try
        {
            using var parkServer = await ChildServer.StartParkAsync(["taskset", "-c", serverCpus], park, System.IO.Path.Combine(temp.FullName, "content.db"));
            using var bare = await ChildServer.StartAsync(["taskset", "-c", serverCpus], "serve-bare", content);
            using var plain = nginx is null ? null : NginxChild.Start(nginx, serverCpus, cores, content, temp.FullName);
            if (nginx is null) Console.WriteLine("nginx is not installed (apt-get install nginx-light): the park server alone is measured.");
            // The same share of the machine for each: nginx a worker per processor, the .NET servers
            // seeing as many processors (a socket thread and a collector heap on each), all HTTP/1.1 with keep-alive.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"nginx: {cores} worker processes; park server and bare Kestrel: {cores} processors each, {SocketThreads.InlineCompletionsVariable}={Environment.GetEnvironmentVariable(SocketThreads.InlineCompletionsVariable) ?? "1 (the server's own)"}; wrk: {loadCores} threads, HTTP/1.1, keep-alive."));
            using var http = new HttpClient();
            // A 304 comes only when If-None-Match carries the tag that this very server gives the
            // file; with another server's tag it would send the whole file. Bare Kestrel's tag is
            // a constant, the others are asked for theirs.
            async Task<string> TagOf(Uri server) => server == bare.Address ? BareKestrel.Tag :
                (await http.GetAsync(new Uri(server, "/1/notifications.txt"))).Headers.ETag?.ToString() ?? throw new InvalidOperationException($"{server} sends no ETag.");

            // Headers is a function of the server's address, not a fixed list, because the 304
            // case needs a different tag for each server.
            var cases = new (string Name, string Path, Func<Uri, Task<string[]>> Headers)[]
            {
                ("park data", "/1/parkData.txt", _ => Task.FromResult(Array.Empty<string>())),
                ("picture", picturePath, _ => Task.FromResult(Array.Empty<string>())),
                ("304", "/1/notifications.txt", async s => [$"If-None-Match: {await TagOf(s)}"]),
            };
            // These names are also keys: the report looks up "park server", "bare Kestrel" and
            // "nginx" literally, and prints the cost columns in this list's order. A renamed or
            // reordered entry must be changed there too.
            var servers = new List<(string Name, Uri Address, int Pid)> { ("park server", parkServer.Address, parkServer.ProcessId), ("bare Kestrel", bare.Address, bare.ProcessId) };
            if (plain is not null) servers.Add(("nginx", plain.Address, plain.ProcessId));
            var headerBytes = new Dictionary<(string, string), int>();
            var best = new Dictionary<(string, string), Result>();
            foreach (var (name, path, headers) in cases)
            {
                foreach (var (server, address, pid) in servers)
                {
                    // A short run first, so both have their code warm and their files cached.
                    await WrkAsync(wrk, loadCpus, loadCores, connections, 2, new Uri(address, path), await headers(address), null, pid);
                    headerBytes[(name, server)] = await HeaderBytesAsync(new Uri(address, path), await headers(address));
                }
                // The servers take turns within each round rather than running three times in a
                // row, so a slow spell on the machine is less likely to hit all the runs of one
                // server.
                for (var round = 0; round < 3; round++)
                {
                    foreach (var (server, address, pid) in servers)
                    {
                        var result = await WrkAsync(wrk, loadCpus, loadCores, connections, seconds, new Uri(address, path), await headers(address), null, pid);
                        // The whole Result is replaced, so the p99 and processor time shown belong
                        // to the run with the highest rate. Rates of 900, 1000 and 950 keep the
                        // second run, even if the third had a lower p99.
                        if (!best.TryGetValue((name, server), out var before) || result.Rps > before.Rps) best[(name, server)] = result;
                    }
                }
            }

            // Sign-ups, each a form of its own, into a SQLite file on disk, 32 clients at once.
            var signupDb = System.IO.Path.Combine(temp.FullName, "signups.db");
            // A second park server with a database of its own, so the rows counted at the end come
            // only from the two wrk runs below.
            using var signupServer = await ChildServer.StartParkAsync(["taskset", "-c", serverCpus], park, signupDb);
            var script = System.IO.Path.Combine(temp.FullName, "signup.lua");
            // wrk calls setup once per thread in its main state, while n lives in each thread's
            // own state and counts up there. The warm-up lasts two seconds, so the measured run
            // gets a later os.time() and its names don't repeat the warm-up's.
            File.WriteAllText(script, """
                -- Each thread its own prefix (set from the main state), each request its own number: every form new.
                local threads = 0
                setup = function(thread)
                  threads = threads + 1
                  thread:set("id", os.time() .. "-" .. threads)
                end
                local n = 0
                request = function()
                  n = n + 1
                  return wrk.format("GET", "/emailSignup?firstName=G" .. id .. "-" .. n .. "&lastName=Bench&email=g%40x&parkId=1&os=android&custom1=")
                end
                """);
            // The script's request function supplies the path, so the URL's "/" only tells wrk
            // which host and port to connect to.
            var warm = await WrkAsync(wrk, loadCpus, loadCores, 32, 2, new Uri(signupServer.Address, "/"), [], script, signupServer.ProcessId);
            var signups = await WrkAsync(wrk, loadCpus, loadCores, 32, seconds, new Uri(signupServer.Address, "/"), [], script, signupServer.ProcessId);
            // Stopped before the file is read, so that no late sign-up can be added while the rows
            // are counted.
            signupServer.Dispose();
            using var store = SignupStore.Open(signupDb, readOnly: true);
            var stored = store.ReadAll().Count;

            Console.WriteLine();
            // Each heading spans its pair of columns below: 22 is 10 + 1 + 11, and 16 is 7 + 1 +
            // 8. The rows use the same widths, so a change to one must be made in all of them.
            Console.WriteLine($"{"",-12} {"park server",22} {"bare Kestrel",22} {"nginx",22} {"park / bare",16} {"park / nginx",16}");
            Console.WriteLine($"{"",-12} {"req/s",10} {"p99 ms",11} {"req/s",10} {"p99 ms",11} {"req/s",10} {"p99 ms",11} {"req/s",7} {"p99",8} {"req/s",7} {"p99",8}");
            foreach (var (name, _, _) in cases)
            {
                var own = best[(name, "park server")];
                var floor = best[(name, "bare Kestrel")];
                var line = string.Create(CultureInfo.InvariantCulture, $"{name,-12} {own.Rps,10:0} {own.P99Ms,11:0.00} {floor.Rps,10:0} {floor.P99Ms,11:0.00}");
                // Without nginx the lookup leaves anchor null; blanks of the same width then keep
                // the ratios to bare Kestrel under their heading.
                if (best.TryGetValue((name, "nginx"), out var anchor))
                    line += string.Create(CultureInfo.InvariantCulture, $" {anchor.Rps,10:0} {anchor.P99Ms,11:0.00}");
                else line += $" {"",10} {"",11}";
                // Both ratios put the park server on top, so they read in opposite ways: 50000
                // against 40000 requests a second gives 1.25×, which is better, while a p99 of 5
                // ms against 4 ms also gives 1.25×, which is worse.
                line += string.Create(CultureInfo.InvariantCulture, $" {own.Rps / floor.Rps,6:0.00}× {own.P99Ms / floor.P99Ms,7:0.00}×");
                if (anchor is not null) line += string.Create(CultureInfo.InvariantCulture, $" {own.Rps / anchor.Rps,6:0.00}× {own.P99Ms / anchor.P99Ms,7:0.00}×");
                Console.WriteLine(line);
                if (own.Failed > 0) Console.WriteLine($"  park server: {own.Failed} answers were not 2xx/3xx");
            }
            // What each costs, whatever else runs on the machine: processor time per answer, in
            // the server's process (the kernel's work on its sockets included).
            Console.WriteLine();
            Console.WriteLine($"{"",-12} {"processor time per answer, µs",44} {"park / nginx",13} {"answer headers, bytes",30} {"wrk busy",9}");
            Console.WriteLine($"{"",-12} {"park",14} {"bare",14} {"nginx",14} {"",13} {"park",10} {"bare",9} {"nginx",9} {"",9}");
            foreach (var (name, _, _) in cases)
            {
                var line = $"{name,-12}";
                foreach (var (server, _, _) in servers) line += string.Create(CultureInfo.InvariantCulture, $" {best[(name, server)].CpuMicros,14:0.0}");
                if (plain is null) line += $" {"",14}";
                line += best.TryGetValue((name, "nginx"), out var anchor)
                    ? string.Create(CultureInfo.InvariantCulture, $" {best[(name, "park server")].CpuMicros / anchor.CpuMicros,12:0.00}×")
                    : $" {"",13}";
                foreach (var (server, _, _) in servers) line += string.Create(CultureInfo.InvariantCulture, $" {headerBytes[(name, server)],9}");
                if (plain is null) line += $" {"",9}";
                // The highest value among the servers' best runs, since one measurement held back
                // by wrk is enough to put the row in doubt.
                line += string.Create(CultureInfo.InvariantCulture, $" {servers.Max(s => best[(name, s.Name)].LoadBusy),8:0%}");
                Console.WriteLine(line);
            }
            Console.WriteLine("(wrk busy: the busiest of its measured runs, its processor time over its threads' time; near 100 % wrk would be the limit.)");
            Console.WriteLine();
            // Both runs wrote to the same file, so both count: 1000 warm-up requests with none
            // failed and 5000 measured with 2 failed make 5998 thanked, to be held against the
            // stored rows.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"SQLite sign-ups, 32 clients: {signups.Rps:0} a second, p99 {signups.P99Ms:0.0} ms; {signups.Failed} not thanked; thanked {warm.Requests - warm.Failed + signups.Requests - signups.Failed} (warm-up included), the file holds {stored}."));
            Console.WriteLine("(A request wrk had sent when its time ran out may be stored without being counted as thanked.)");
            return 0;
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs wrk once against one URL and turns its printed report and the processor counters into a
    /// Result. The server's share is the difference between two readings of its counters, so
    /// nothing else should load that server meanwhile. Output without a rate or a 99th percentile
    /// throws, with wrk's own words in the message.
    /// </summary>
    private static async Task<Result> WrkAsync(string wrk, string cpus, int threads, int connections, int seconds, Uri url, string[] headers, string? script, int serverPid)
    {
        // wrk under a shell that prints its own counters once wrk is done: they then hold wrk's processor time.
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The shell takes the first word after its script as $0, here wrk's path, and the rest as
        // "$@"; the quotes keep a header with spaces in one piece. taskset binds the shell, and
        // wrk inherits the binding. The $$ is the shell's own process id.
        foreach (var a in new[] { "-c", cpus, "sh", "-c", "\"$0\" \"$@\"; cat /proc/$$/stat", wrk, "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
            "-d", $"{seconds}s", "--latency" }) start.ArgumentList.Add(a);
        foreach (var h in headers) { start.ArgumentList.Add("-H"); start.ArgumentList.Add(h); }
        if (script is not null) { start.ArgumentList.Add("-s"); start.ArgumentList.Add(script); }
        start.ArgumentList.Add(url.ToString());
        var serverBefore = ProcessorTicks(serverPid);
        using var process = Process.Start(start)!;
        // The output is read to its end before the wait: a child blocked on a full pipe would
        // never exit.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        var serverTicks = ProcessorTicks(serverPid) - serverBefore;
        // The shell prints its counters after wrk is done, so they are the last line of the
        // output.
        var counters = output.TrimEnd().Split('\n')[^1];
        // The second field is the program's name in parentheses and may itself hold spaces, so
        // splitting starts after the last parenthesis. Index 0 is then field 3, and field n is at
        // index n - 3: field 16 is at 13.
        var fields = counters[(counters.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 16 and 17 of the shell's counters: the processor time of the children it waited for (wrk).
        var wrkTicks = long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture);
        var rps = RequestsPerSecond().Match(output);
        var p99 = NinetyNinth().Match(output);
        if (!rps.Success || !p99.Success) throw new InvalidOperationException($"wrk said: {output}{await process.StandardError.ReadToEndAsync()}");
        // wrk prints this line only when there were such answers, so no match means none failed.
        var failed = NotOk().Match(output) is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var requests = Requests().Match(output) is { Success: true } r ? long.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        var value = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture);
        // Everything becomes milliseconds: 850us gives 0.85, 1.2s gives 1200. The pattern lets
        // only four units through, so the last arm is minutes.
        var millis = p99.Groups[2].Value switch { "us" => value / 1000, "ms" => value, "s" => value * 1000, _ => value * 60_000 };
        // For example, 400 server ticks are 4 s, which over 200000 requests makes 20 µs each. 1600
        // wrk ticks are 16 s, which with 2 threads over 10 s, or 20 s of thread time, makes a
        // LoadBusy of 0.8. With no requests the cost is set to 0 instead of dividing by zero.
        return new Result(double.Parse(rps.Groups[1].Value, CultureInfo.InvariantCulture), millis, requests, failed,
            requests == 0 ? 0 : serverTicks * 1e6 / TicksPerSecond / requests, wrkTicks / (double)TicksPerSecond / (threads * (double)seconds));
    }

    /// <summary>The kernel's clock ticks, in which /proc counts processor time (USER_HZ, 100 on Linux).</summary>
    private const int TicksPerSecond = 100;

    /// <summary>The processor time of a process and of its children (nginx's workers), in clock ticks.</summary>
    private static long ProcessorTicks(int pid)
    {
        // One process's own time, without its children's. The fields are cut as in WrkAsync, so
        // field 14 is at index 11.
        static long Own(int id)
        {
            var stat = File.ReadAllText($"/proc/{id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15: time in the program and in the kernel on its behalf.
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        var total = Own(pid);
        // The kernel lists children under the thread that started them, so each thread's folder
        // has to be visited.
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            var children = System.IO.Path.Combine(task, "children");
            // Not every kernel is built with this file; without it only the process's own time is
            // counted.
            if (!File.Exists(children)) continue;
            // Goes one level down, which covers nginx's workers, the direct children of its
            // master.
            foreach (var child in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                total += Own(int.Parse(child, CultureInfo.InvariantCulture));
        }
        return total;
    }

    /// <summary>The size of one answer's status line and headers, as the server sends them.</summary>
    private static async Task<int> HeaderBytesAsync(Uri url, string[] headers)
    {
        // A plain socket shows the bytes as they come over the wire, which HttpClient would hand
        // over already parsed.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(url.Host, url.Port);
        var stream = client.GetStream();
        var request = $"GET {url.PathAndQuery} HTTP/1.1\r\nHost: {url.Authority}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        var received = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            received.AddRange(buffer.AsSpan(0, n));
            // The blank line may be split between two reads, so all the bytes received so far are
            // searched again. ASCII decoding gives one character per byte, which makes the index a
            // byte count.
            var end = System.Text.Encoding.ASCII.GetString(received.ToArray()).IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // The 4 counts the closing line breaks as well: a blank line found at 180 gives 184
            // bytes.
            if (end >= 0) return end + 4;
        }
        throw new InvalidOperationException($"{url} sent no complete headers.");
    }

    /// <summary>
    /// Gives the first match in the order of PATH, or null when no folder in it holds the program.
    /// </summary>
    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => System.IO.Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsPerSecond();

    /// <summary>
    /// Matches the 99% line that --latency adds to the report. "ms" is tried before "m", so
    /// milliseconds are not taken for minutes.
    /// </summary>
    [GeneratedRegex(@"\n\s+99%\s+([0-9.]+)(us|ms|s|m)")]
    private static partial Regex NinetyNinth();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s+(\d+)")]
    private static partial Regex NotOk();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex Requests();

    /// <summary>nginx serving the folder as a plain static host, as tuned as a static host is.</summary>
    private sealed class NginxChild : IDisposable
    {
        private readonly Process _process;

        private NginxChild(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public Uri Address { get; }

        /// <summary>nginx's master process; its workers are its children.</summary>
        public int ProcessId => _process.Id;

        /// <summary>
        /// Returns only once nginx accepts connections, so the caller can measure at once. An early
        /// exit, or ten seconds without an open port, throws. The folder must outlive the process,
        /// as the configuration, logs and temporary files lie in it.
        /// </summary>
        public static NginxChild Start(string nginx, string cpus, int workers, string root, string folder)
        {
            var port = FreePort();
            var prefix = System.IO.Path.Combine(folder, "nginx");
            Directory.CreateDirectory(prefix);
            // 0x1FF is octal 777: read, write and enter for every account, whichever one nginx's
            // workers run under.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(prefix, (UnixFileMode)0x1FF);
            var config = System.IO.Path.Combine(prefix, "nginx.conf");
            // With two dollar signs only doubled braces are filled in, so nginx's own single
            // braces stay as text. The pid, log and temporary paths point into the prefix, away
            // from the system's folders. Under root, "user root" keeps the workers from switching
            // to a less privileged account. The high keepalive_requests stops nginx from closing
            // connections in the middle of a run.
            File.WriteAllText(config, $$"""
                {{(Environment.UserName == "root" ? "user root;" : "")}}
                worker_processes {{workers}};
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log warn;
                events { worker_connections 4096; }
                http {
                    access_log off;
                    sendfile on;
                    tcp_nopush on;
                    tcp_nodelay on;
                    keepalive_requests 1000000;
                    keepalive_timeout 75s;
                    open_file_cache max=1000 inactive=60s;
                    open_file_cache_valid 1s;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                    types { text/plain txt; image/png png; image/jpeg jpg; }
                    server {
                        listen 127.0.0.1:{{port}} reuseport;
                        root {{root}};
                        add_header Cache-Control "public, max-age=30";
                    }
                }
                """);
            var start = new ProcessStartInfo("taskset") { RedirectStandardError = true };
            // "daemon off;" keeps nginx in the foreground, and taskset replaces itself with the
            // program it starts. The process held here is therefore nginx's master, whose id
            // ProcessorTicks needs to find the workers.
            foreach (var a in new[] { "-c", cpus, nginx, "-p", prefix, "-c", config, "-g", "daemon off;" }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!Listens(port))
            {
                if (process.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException($"nginx did not start: {process.StandardError.ReadToEnd()}");
                Thread.Sleep(50);
            }
            return new NginxChild(process, new Uri($"http://127.0.0.1:{port}"));
        }

        /// <summary>
        /// Tries a real connection; a refused one means that nginx is not ready yet.
        /// </summary>
        private static bool Listens(int port)
        {
            try
            {
                using var client = new System.Net.Sockets.TcpClient();
                client.Connect(System.Net.IPAddress.Loopback, port);
                return true;
            }
            catch (System.Net.Sockets.SocketException) { return false; }
        }

        private static int FreePort()
        {
            // Port 0 lets the system pick an unused port, which is read back and then released for
            // nginx to bind.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        public void Dispose()
        {
            // The workers are processes of their own and would outlive a master killed alone, so
            // the whole tree goes. The wait after it matters to the caller, who deletes nginx's
            // folder next.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
