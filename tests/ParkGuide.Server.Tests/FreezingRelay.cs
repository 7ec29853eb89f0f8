/*
 * Forwards loopback connections from a port of its own to a target port, so a test can make a
 * database hang without stopping it. AcceptAsync pairs each accepted client with a new connection
 * to the target and starts one PumpAsync per direction. The pumps share the gate in _thawed:
 * Freeze swaps in an unfinished one and Thaw completes it.
 */
using System.Net;
using System.Net.Sockets;

namespace ParkGuide.Server.Tests;

/// <summary>
/// A TCP relay to a database that the test can freeze: while frozen it passes nothing on in
/// either direction, as a database whose process or host has hung.
/// </summary>
public sealed class FreezingRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<TcpClient> _open = [];
    private TaskCompletionSource _thawed = NewGate(open: true);

    public FreezingRelay(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private int _connections;

    /// <summary>How many connections to the database were made through the relay so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>
    /// Pumps read the field anew for each chunk, so the swap holds back whatever they read next.
    /// Thaw before freezing again, or pumps waiting on the earlier gate are never released.
    /// </summary>
    public void Freeze() => _thawed = NewGate(open: false);

    public void Thaw() => _thawed.TrySetResult();

    private static TaskCompletionSource NewGate(bool open)
    {
        // Waiting pumps resume on the thread pool, not inside the caller's Thaw.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (open) gate.SetResult();
        return gate;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref _connections);
                var server = new TcpClient();
                await server.ConnectAsync(IPAddress.Loopback, _target);
                lock (_open) _open.AddRange([client, server]);
                _ = PumpAsync(client.GetStream(), server.GetStream());
                _ = PumpAsync(server.GetStream(), client.GetStream());
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer)) > 0)
            {
                // Waiting between read and write keeps the chunk, so a thaw delivers it late but
                // unbroken and in order.
                await _thawed.Task;
                await to.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
    }

    public void Dispose()
    {
        // Pumps held at the gate must be let go, or they would never reach the closed sockets and
        // end.
        Thaw();
        _listener.Stop();
        lock (_open) _open.ForEach(c => c.Dispose());
    }
}
