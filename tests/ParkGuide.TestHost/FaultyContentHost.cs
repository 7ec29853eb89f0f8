using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ParkGuide.TestHost;

/// <summary>
/// A static content host on a loopback port that misbehaves on purpose. It serves a park's
/// content folder (its published base address replaced by its own, so the pictures are fetched
/// from here too) or bodies a test sets, and by path answers with one of the faults real hosts
/// and hostile ones show: refused, slow, silent, error statuses, cut short, not JSON, a
/// decompression bomb, a huge body, or a document with a lone surrogate escape.
/// </summary>
public sealed class FaultyContentHost : IDisposable
{
    public enum Fault
    {
        /// <summary>The file or the set body, whole.</summary>
        None,
        /// <summary>The connection is closed at once, with no answer.</summary>
        Down,
        /// <summary>Headers at once, then the body a byte at a time, far slower than any timeout.</summary>
        Slow,
        /// <summary>The request is read and never answered.</summary>
        Hang,
        Status404,
        Status500,
        /// <summary>A length is promised and the body stops short of it.</summary>
        CutShort,
        /// <summary>A maintenance page served as 200.</summary>
        NotJson,
        /// <summary>A gzip body of a few hundred kilobytes that inflates to <see cref="BombInflatedBytes"/>.</summary>
        DecompressionBomb,
        /// <summary><see cref="HugeBytes"/> of garbage served as 200.</summary>
        Huge,
        /// <summary>The document with "\ud800" put in front of its first text value.</summary>
        LoneSurrogate,
    }

    public const long BombInflatedBytes = 256L * 1024 * 1024;
    public const int HugeBytes = 50 * 1024 * 1024;

    private static readonly Lazy<byte[]> Bomb = new(MakeBomb);
    private static readonly Lazy<byte[]> Garbage = new(() =>
    {
        var bytes = new byte[HugeBytes];
        new Random(8).NextBytes(bytes);
        return bytes;
    });

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string? _contentFolder;
    private readonly string? _publishedBase;
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bodies = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();
    private readonly Dictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);

    /// <param name="contentFolder">The folder served (a park's content folder), or null to serve only set bodies.</param>
    /// <param name="publishedBase">The address the park's files name for their host; replaced by this host's own in text files.</param>
    public FaultyContentHost(string? contentFolder = null, string? publishedBase = null)
    {
        _contentFolder = contentFolder == null ? null : Path.GetFullPath(contentFolder);
        _publishedBase = publishedBase?.TrimEnd('/');
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>Answers the path with the fault from now on (<see cref="Fault.None"/> heals it).</summary>
    public void Set(string path, Fault fault)
    {
        // The big bodies are made now, so they are not counted as the app's memory later.
        if (fault == Fault.Huge) _ = Garbage.Value;
        if (fault == Fault.DecompressionBomb) _ = Bomb.Value;
        lock (_faults) _faults[path] = fault;
    }

    /// <summary>Serves this text at the path instead of the folder's file.</summary>
    public void SetBody(string path, string body)
    {
        lock (_faults) _bodies[path] = body;
    }

    /// <summary>
    /// Holds the requests for the path unanswered until <see cref="Release"/>, so a test can take
    /// its measure before the fault is served, however early the app asks.
    /// </summary>
    public void Hold(string path)
    {
        lock (_faults) _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Answers the held requests for the path, and the later ones at once.</summary>
    public void Release(string path)
    {
        TaskCompletionSource? gate;
        lock (_faults) _held.Remove(path, out gate);
        gate?.TrySetResult();
    }

    /// <summary>The paths asked for so far, in order.</summary>
    public IReadOnlyList<string> Requested()
    {
        lock (_requested) return _requested.ToList();
    }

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
            _ = Task.Run(async () =>
            {
                try { await Serve(client); }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
            });
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var path = await ReadRequestPath(stream);
        if (path == null) return;
        lock (_requested) _requested.Add(path);
        Task? held;
        lock (_faults) held = _held.GetValueOrDefault(path)?.Task;
        if (held != null) await held.WaitAsync(_stop.Token);
        Fault fault;
        string? body;
        lock (_faults)
        {
            fault = _faults.GetValueOrDefault(path, Fault.None);
            body = _bodies.GetValueOrDefault(path);
        }
        body ??= ReadTextFromFolder(path);
        var bytes = body != null ? Encoding.UTF8.GetBytes(body) : ReadBinary(path);

        switch (fault)
        {
            case Fault.Down:
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            case Fault.Hang:
                try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                return;
            case Fault.Status404 or Fault.Status500:
                await Answer(stream, fault == Fault.Status404 ? "404 Not Found" : "500 Internal Server Error", []);
                return;
            case Fault.NotJson:
                await Answer(stream, "200 OK", "<html><body>Down for maintenance</body></html>"u8.ToArray());
                return;
            case Fault.Huge:
                await Answer(stream, "200 OK", Garbage.Value);
                return;
            case Fault.DecompressionBomb:
                await Answer(stream, "200 OK", Bomb.Value, "Content-Encoding: gzip\r\n");
                return;
        }
        if (bytes == null)
        {
            await Answer(stream, "404 Not Found", []);
            return;
        }
        switch (fault)
        {
            case Fault.LoneSurrogate:
                await Answer(stream, "200 OK", WithLoneSurrogate(bytes));
                return;
            case Fault.CutShort:
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length + 500}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                return;
            case Fault.Slow:
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
                foreach (var b in bytes)
                {
                    await stream.WriteAsync(new[] { b }, _stop.Token);
                    await Task.Delay(500, _stop.Token);
                }
                return;
            default:
                await Answer(stream, "200 OK", bytes);
                return;
        }
    }

    /// <summary>Reads the request's head; its path without the query, or null when the client went away.</summary>
    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (head.Length < 16 * 1024)
        {
            if (await stream.ReadAsync(buffer) == 0) return null;
            head.Append((char)buffer[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
        }
        var target = head.ToString().Split(' ').ElementAtOrDefault(1) ?? "/";
        return Uri.UnescapeDataString(target.Split('?', 2)[0]);
    }

    private static async Task Answer(NetworkStream stream, string status, byte[] body, string extraHeaders = "")
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n"));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    /// <summary>A text file of the folder (its published base replaced), or null.</summary>
    private string? ReadTextFromFolder(string path)
    {
        if (!path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) || FileOf(path) is not { } file) return null;
        var text = File.ReadAllText(file);
        return _publishedBase == null ? text : text.Replace(_publishedBase, BaseUrl, StringComparison.Ordinal);
    }

    private byte[]? ReadBinary(string path) => FileOf(path) is { } file ? File.ReadAllBytes(file) : null;

    /// <summary>The folder's file for a path, never one outside the folder.</summary>
    private string? FileOf(string path)
    {
        if (_contentFolder == null) return null;
        var full = Path.GetFullPath(Path.Combine(_contentFolder, path.TrimStart('/')));
        return full.StartsWith(_contentFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private static byte[] WithLoneSurrogate(byte[] document)
    {
        var text = Encoding.UTF8.GetString(document);
        var at = text.IndexOf("\": \"", StringComparison.Ordinal);
        if (at < 0) at = text.IndexOf("\":\"", StringComparison.Ordinal) - 1;
        if (at < 0) throw new InvalidOperationException("the document has no text value to spoil");
        var insertAt = text.IndexOf('"', at + 2) + 1;
        return Encoding.UTF8.GetBytes(text.Insert(insertAt, "\\ud800"));
    }

    private static byte[] MakeBomb()
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long written = 0; written < BombInflatedBytes; written += zeros.Length) gzip.Write(zeros);
        }
        return packed.ToArray();
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_faults) foreach (var gate in _held.Values) gate.TrySetCanceled();
        _listener.Stop();
    }
}
