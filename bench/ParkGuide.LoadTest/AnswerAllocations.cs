using System.Diagnostics.Tracing;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using ParkGuide.Server;
using ParkGuide.Server.Http;

namespace ParkGuide.LoadTest;

/// <summary>
/// What the park server allocates per answer from memory: the park server in this process, one
/// keep-alive connection asking for the same file many times, the process's allocated bytes
/// counted before and after (the client here allocates nothing per request). An allocation per
/// request is what has the collector pause the socket threads under load, which shows as the
/// answers' tail latency. The types most allocated are sampled from the runtime's events.
/// </summary>
public static class AnswerAllocations
{
    public const string Usage = "Usage: ParkGuide.LoadTest allocations [--park DIR] [--requests N]";

    public static async Task<int> RunAsync(string[] args)
    {
        var park = Path.Combine("parks", "tellwharf");
        var requests = 100_000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--park": park = args[i + 1]; break;
                case "--requests": requests = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option \"{args[i]}\".\n{Usage}");
                    return 2;
            }
        }
        SocketThreads.CompleteInline();
        var temp = Directory.CreateTempSubdirectory("parkguide-allocations-");
        try
        {
            await using var server = await ParkServer.StartAsync(new ParkServerOptions { ParkDir = park, DbPath = Path.Combine(temp.FullName, "signups.db") });
            var address = new Uri(server.BaseUrl);
            using var http = new HttpClient();
            var picture = "/pictures/" + Path.GetFileName(Directory.EnumerateFiles(Path.Combine(park, "content", "pictures")).Order(StringComparer.Ordinal).First());
            async Task<string> TagOf(string path) => (await http.GetAsync(new Uri(address, path))).Headers.ETag?.ToString() ?? "";
            var cases = new (string Name, string Path, string Tag)[]
            {
                ("park data", "/1/parkData.txt", ""),
                ("picture", picture, ""),
                ("304 (the notifications poll)", "/1/notifications.txt", await TagOf("/1/notifications.txt")),
                ("304 (a picture)", picture, await TagOf(picture)),
            };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{requests} requests a case on one keep-alive connection; GC: {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}."));
            Console.WriteLine($"{"",-30} {"bytes / answer",15}  most allocated (samples of 100 KB)");
            foreach (var (name, path, tag) in cases)
            {
                var request = Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {address.Authority}\r\n" + (tag.Length > 0 ? $"If-None-Match: {tag}\r\n" : "") + "\r\n");
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                // Connected without async, so the blocking sends and receives below allocate nothing.
                socket.Connect(address.Host, address.Port);
                var buffer = new byte[1 << 20];
                Ask(socket, request, buffer, 2_000);
                using var sampler = new AllocationSampler();
                var before = GC.GetTotalAllocatedBytes(precise: true);
                Ask(socket, request, buffer, requests);
                var perAnswer = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)requests;
                var top = string.Join(", ", sampler.Top(3).Select(t => $"{t.Type} {t.Samples}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-30} {perAnswer,15:0.0}  {(top.Length == 0 ? "-" : top)}"));
            }
            return 0;
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    /// <summary>Sends the request and reads the whole answer, <paramref name="times"/> times, allocating nothing.</summary>
    private static void Ask(Socket socket, byte[] request, byte[] buffer, int times)
    {
        for (var i = 0; i < times; i++)
        {
            socket.Send(request);
            var got = socket.Receive(buffer);
            var head = buffer.AsSpan(0, got);
            var end = head.IndexOf("\r\n\r\n"u8);
            while (end < 0)
            {
                got += socket.Receive(buffer.AsSpan(got));
                head = buffer.AsSpan(0, got);
                end = head.IndexOf("\r\n\r\n"u8);
            }
            var length = 0;
            var at = head.IndexOf("Content-Length: "u8);
            if (at >= 0)
                for (at += 16; head[at] is >= (byte)'0' and <= (byte)'9'; at++) length = length * 10 + head[at] - '0';
            for (var have = got - end - 4; have < length;) have += socket.Receive(buffer);
        }
    }

    /// <summary>The runtime's allocation samples (one per 100 KB allocated), counted by type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, int> _types = [];

        public IEnumerable<(string Type, int Samples)> Top(int n)
        {
            lock (_types) return _types.OrderByDescending(t => t.Value).Take(n).Select(t => (t.Key, t.Value)).ToList();
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The collector's events, at the level that carries the allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
            var i = e.PayloadNames.IndexOf("TypeName");
            var type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
        }
    }
}
