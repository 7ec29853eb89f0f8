using System.Net;
using System.Net.Sockets;

namespace ParkGuide.TestHost;

/// <summary>
/// A loopback address on which nothing listens (a host that is down from the start). The port
/// stays bound, never listening, for as long as this lives: connections to it are refused at
/// once, and no server started by a test running beside it can be handed the same port.
/// </summary>
public sealed class DeadHost : IDisposable
{
    private readonly Socket _holder = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public DeadHost()
    {
        _holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_holder.LocalEndPoint!).Port}";
    }

    public string BaseUrl { get; }

    public void Dispose() => _holder.Dispose();
}
