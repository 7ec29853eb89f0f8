/*
 * Answers HTTP requests from handlers that a test registers by path. The constructor starts
 * listening and launches AcceptLoop, which gives each connection its own Serve task; that reads
 * the head, notes the target in Requests and runs the matching handler or sends a 404. A
 * connection serves one request and is then closed. Routes live in a plain dictionary without a
 * lock, so register them before sending requests. Dispose cancels the token that the accept loop,
 * head reading and Silence all wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ParkGuide.Engine.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port whose answers are written byte by byte, so a
/// test can send what a real client must cope with: error statuses, bodies cut short, silence.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide;
    /// BaseUrl reads the chosen one.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<string, NetworkStream, Task>> _routes = new(StringComparer.Ordinal);

    public LoopbackServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Paths requested so far, with their query.</summary>
    public List<string> Requests { get; } = new();

    public void On(string path, Func<NetworkStream, Task> answer) => _routes[path] = (_, s) => answer(s);

    /// <summary>An answer that reads the request's head (request line and headers).</summary>
    public void On(string path, Func<string, NetworkStream, Task> answer) => _routes[path] = answer;

    /// <summary>
    /// The length counts bytes, not characters. To send a body shorter than promised, register a
    /// handler with On and write the head by hand.
    /// </summary>
    public void Answer(string path, int status, string reason, byte[] body, string contentType = "text/plain") =>
        On(path, s => Write(s, $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body));

    public void Answer(string path, int status, string reason, string body) =>
        Answer(path, status, reason, Encoding.UTF8.GetBytes(body));

    public static async Task Write(NetworkStream s, string head, byte[]? body = null)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body != null) await s.WriteAsync(body);
        await s.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a handler that stays silent does not keep other connections
                // waiting.
                _ = Serve(client);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                // For "GET /a?x=1 HTTP/1.1" the target is "/a?x=1", which is recorded, and the
                // route looked up is "/a". A head without two parts counts as "/".
                var target = head.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                // Several Serve tasks may add at once, hence the lock.
                lock (Requests) Requests.Add(target);
                var path = target.Split('?', 2)[0];
                if (_routes.TryGetValue(path, out var answer)) await answer(head, stream);
                else await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            }
            catch (IOException) { }
            catch (OperationCanceledException) { }
        }
    }

    private async Task<string> ReadHead(NetworkStream s)
    {
        var sb = new StringBuilder();
        // Reading single bytes stops exactly at the blank line, so a request body stays in the
        // stream for the handler.
        var buffer = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // Zero bytes mean the client closed early; whatever part of the head arrived is
            // returned.
            if (await s.ReadAsync(buffer, _stop.Token) == 0) break;
            sb.Append((char)buffer[0]);
        }
        return sb.ToString();
    }

    /// <summary>Keeps the connection open without answering until the server stops.</summary>
    public Task Silence() => Task.Delay(Timeout.Infinite, _stop.Token);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
