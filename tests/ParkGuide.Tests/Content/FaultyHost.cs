/*
 * Listens on a loopback port and speaks enough HTTP/1.1 to give scripted answers or faults. The
 * constructor starts the accept loop, which hands each connection to its own Serve task; that
 * reads one request, looks up its path and closes the connection. Tests call Set and Count while
 * Serve runs on other threads, so routes and requests are each used under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ParkGuide.Tests.Content;

/// <summary>
/// A content host on a loopback port that misbehaves on purpose: by path it answers, answers with
/// an error status, never answers, or cuts its body short.
/// </summary>
public sealed class FaultyHost : IDisposable
{
    public enum Mode { Ok, Status404, Status500, Hang, CutShort }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, (Mode mode, string body)> _routes = new();
    private readonly List<string> _requested = new();

    public FaultyHost()
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>A base address on which nothing listens.</summary>
    public static string DeadUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>
    /// Replaces the whole route: leaving out the body empties it, even if an earlier call gave one.
    /// </summary>
    public void Set(string path, Mode mode, string body = "")
    {
        lock (_routes) _routes[path] = (mode, body);
    }

    /// <summary>
    /// The path must match the request line exactly, query included; hung requests count too.
    /// </summary>
    public int Count(string path)
    {
        lock (_requested) return _requested.Count(p => p == path);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a hanging connection does not hold up the next.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        var first = await reader.ReadLineAsync() ?? "";
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        // "GET /a.txt HTTP/1.1" gives "/a.txt".
        var path = first.Split(' ').ElementAtOrDefault(1) ?? "/";
        lock (_requested) _requested.Add(path);
        (Mode mode, string body) route;
        lock (_routes) route = _routes.TryGetValue(path, out var r) ? r : (Mode.Status404, "");
        var bytes = Encoding.UTF8.GetBytes(route.body);
        string head;
        switch (route.mode)
        {
            case Mode.Hang:
                try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                return;
            case Mode.Status404: head = "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"; bytes = []; break;
            case Mode.Status500: head = "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\n\r\n"; bytes = []; break;
            case Mode.CutShort:
                // Promises 500 bytes more than follow: a body of 100 announces 600, then the
                // connection closes.
                head = $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length + 500}\r\n\r\n";
                break;
            default: head = $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"; break;
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        // Ends the accept loop and releases the hanging requests.
        _stop.Cancel();
        _listener.Stop();
    }
}
