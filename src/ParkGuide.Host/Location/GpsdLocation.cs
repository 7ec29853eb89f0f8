using System.Globalization;
using System.Runtime.CompilerServices;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ParkGuide.Tracking;

namespace ParkGuide.Host.Location;

/// <summary>
/// Positions from the Linux GPS daemon (gpsd) over its JSON protocol: asks for reports with
/// ?WATCH and takes each TPV report with a 2D or 3D fix. Initializing until the first fix,
/// failed when the daemon cannot be reached at start, running once fixes come. When the daemon
/// goes away the client tries again after a pause that grows from 1 s to 30 s. All socket work
/// runs on a thread of its own; fixes reach the app through <see cref="LocationService.Publish"/>.
/// </summary>
public sealed class GpsdLocation : LocationService, IDisposable
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 2947;
    public const string WatchCommand = "?WATCH={\"enable\":true,\"json\":true}\n";
    private static readonly TimeSpan FirstPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    private readonly DebugLog _log;
    private readonly DeviceClock _clock;
    private readonly CancellationTokenSource _stop = new();
    private Task? _worker;
    private long _fixes;
    private int _connections;

    /// <param name="clock">Stamps a report that carries no time of its own; the device's clock when not given.</param>
    public GpsdLocation(string host, int port, DebugLog log, DeviceClock? clock = null)
    {
        Host = host;
        Port = port;
        _log = log;
        _clock = clock ?? new DeviceClock();
    }

    public string Host { get; }
    public int Port { get; }

    /// <summary>Fixes taken from the daemon so far.</summary>
    public long FixCount => Interlocked.Read(ref _fixes);

    /// <summary>Connections made to the daemon so far (more than one after a reconnect).</summary>
    public int Connections => Volatile.Read(ref _connections);

    protected override void OnStart() => _worker = Task.Run(() => RunAsync(_stop.Token));

    public override void Stop()
    {
        _stop.Cancel();
        // A short, bounded join: the worker ends at once when cancelled, and the connection is
        // closed before the service reports itself stopped.
#pragma warning disable RS0030
        try { _worker?.Wait(TimeSpan.FromSeconds(5)); }
#pragma warning restore RS0030
        catch (AggregateException) { }
        base.Stop();
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    private async Task RunAsync(CancellationToken stop)
    {
        var pause = FirstPause;
        while (!stop.IsCancellationRequested)
        {
            // Whether this attempt got through: a refused connection is "cannot reach", a broken one "lost".
            var connected = false;
            try
            {
                using var client = new TcpClient();
                using (var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(stop))
                {
                    connectLimit.CancelAfter(ConnectTimeout);
                    await client.ConnectAsync(Host, Port, connectLimit.Token);
                }
                connected = true;
                Interlocked.Increment(ref _connections);
                _log.Write($"gpsd: connected to {Host}:{Port}");
                await using var stream = client.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes(WatchCommand), stop);
                using var reader = new StreamReader(stream, Encoding.UTF8);
                var refusals = new HashSet<string>(StringComparer.Ordinal);
                await foreach (var line in Lines(reader, stop))
                {
                    if (!TryReadFix(line, _clock.UtcNow, out var fix, out var refusal))
                    {
                        // Each kind of refused report is told once a connection, not at every report.
                        if (refusal != null && refusals.Count < 16 && refusals.Add(refusal)) _log.Write("gpsd: " + refusal);
                        continue;
                    }
                    Publish(fix);
                    Interlocked.Increment(ref _fixes);
                    Status = LocationStatus.Running;
                    pause = FirstPause;
                }
                _log.Write("gpsd: the daemon closed the connection");
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
            {
                var why = e is OperationCanceledException ? "no answer within 5 s" : e.Message;
                if (!connected)
                {
                    if (Status == LocationStatus.Initializing && Connections == 0) Status = LocationStatus.Failed;
                    _log.Write($"gpsd: cannot reach the GPS daemon at {Host}:{Port}: {why}");
                }
                else _log.Write($"gpsd: lost the GPS daemon at {Host}:{Port}: {why}");
            }
            catch (Exception e)
            {
                // Anything else (a fault in reading a report) ends this connection, never the
                // client: it says so in its status and tries again like after a lost daemon.
                _log.Write($"gpsd: the connection to {Host}:{Port} failed: {e.GetType().Name}: {e.Message}");
            }
            _log.Write($"gpsd: trying again in {pause.TotalSeconds:0} s");
            try { await Task.Delay(pause, stop); }
            catch (OperationCanceledException) { return; }
            pause = pause * 2 > LongestPause ? LongestPause : pause * 2;
        }
    }

    /// <summary>The longest report line taken; the daemon's longest reports are a few kilobytes.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>
    /// The daemon's output line by line, a line never longer than <see cref="MaxLineChars"/>: a
    /// longer one ends the connection (as a lost daemon), so no line can grow without bound.
    /// </summary>
    private static async IAsyncEnumerable<string> Lines(StreamReader reader, [EnumeratorCancellation] CancellationToken stop)
    {
        var buffer = new char[8192];
        var line = new StringBuilder();
        int n;
        while ((n = await reader.ReadAsync(buffer, stop)) > 0)
        {
            var start = 0;
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != '\n') continue;
                line.Append(buffer, start, i - start);
                if (line.Length > 0 && line[^1] == '\r') line.Length--;
                yield return line.ToString();
                line.Clear();
                start = i + 1;
            }
            line.Append(buffer, start, n - start);
            if (line.Length > MaxLineChars) throw new IOException($"a report of more than {MaxLineChars} characters");
        }
        if (line.Length > 0) yield return line.ToString();
    }

    /// <summary>
    /// Reads one line of the daemon's output: a TPV report with mode 2 or 3 and a latitude and
    /// longitude becomes a fix. Accuracy from eph, else the larger of epx and epy; the time of the
    /// report, else the moment it was received.
    /// </summary>
    public static bool TryReadFix(string line, DateTime receivedUtc, out LocationFix fix) =>
        TryReadFix(line, receivedUtc, out fix, out _);

    /// <summary>
    /// As <see cref="TryReadFix(string, DateTime, out LocationFix)"/>; a report with a fix whose
    /// numbers cannot be right (a negative or huge accuracy) is counted as no fix, and
    /// <paramref name="refusal"/> says why.
    /// </summary>
    public static bool TryReadFix(string line, DateTime receivedUtc, out LocationFix fix, out string? refusal)
    {
        fix = LocationFix.None;
        refusal = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException) { return false; }
        using (doc)
        {
            var r = doc.RootElement;
            // A report with a text that is no valid Unicode is not a report gpsd sends: skipped.
            if (r.ValueKind != JsonValueKind.Object || JsonTextCheck.FindBrokenText(r) != null) return false;
            if (Text(r, "class") != "TPV") return false;
            if (Number(r, "mode") is not >= 2) return false;
            if (Number(r, "lat") is not { } lat || Number(r, "lon") is not { } lon) return false;
            if (!(Math.Abs(lat) <= 90) || !(Math.Abs(lon) <= 180)) return false;
            var accuracy = Number(r, "eph");
            if (accuracy == null)
            {
                var epx = Number(r, "epx");
                var epy = Number(r, "epy");
                if (epx != null || epy != null) accuracy = Math.Max(epx ?? 0, epy ?? 0);
            }
            if (accuracy is { } a && !LocationFix.IsSoundAccuracy(a))
            {
                refusal = string.Create(CultureInfo.InvariantCulture,
                    $"a report claims an accuracy of {a:G4} m, not one from 0 to {LocationFix.LargestAccuracy:0} m; counted as no fix");
                return false;
            }
            var time = receivedUtc;
            if (Text(r, "time") is { } t &&
                DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
                time = parsed;
            fix = new LocationFix((float)lat, (float)lon, (float)(accuracy ?? RecordedTrack.UnstatedAccuracy),
                (time - DateTime.UnixEpoch).TotalSeconds);
            return true;
        }
    }

    private static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double? Number(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
            ? d
            : null;
}
