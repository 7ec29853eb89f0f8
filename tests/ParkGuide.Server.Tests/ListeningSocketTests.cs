using System.Net;
using System.Net.Sockets;

namespace ParkGuide.Server.Tests;

/// <summary>A server handed a socket that already listens: the embedded server's way to be reachable before it is set up.</summary>
public sealed class ListeningSocketTests(ParkFixture park) : IClassFixture<ParkFixture>
{
    private static Socket BoundSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        return socket;
    }

    private static string AddressOf(Socket socket) => $"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}";

    private static async Task<bool> AcceptsConnectionsAsync(string address)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, new Uri(address).Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the port stops taking connections within a few seconds: the runtime closes a
    /// socket's descriptor once the last operation on it has let go, which on a loaded machine
    /// can come a moment after the server has stopped.
    /// </summary>
    private static async Task<bool> StopsTakingConnectionsAsync(string address)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (await AcceptsConnectionsAsync(address))
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(50);
        }
        return true;
    }

    [Fact]
    public async Task AGuestWhoAsksBeforeTheServerListensIsAnsweredOnceItDoes()
    {
        var socket = BoundSocket();
        var address = AddressOf(socket);
        var server = ParkServer.Create(new ParkServerOptions
        {
            ParkDir = park.ParkDir,
            DbPath = System.IO.Path.Combine(park.Root, "early", "signups.db"),
            ListeningSocket = socket,
        });
        try
        {
            using var http = new HttpClient();
            var early = http.GetAsync(address + "/1/parkData.txt");
            // The request waits in the socket's queue: nobody has refused it, nobody has answered it.
            await Task.Delay(300);
            Assert.False(early.IsCompleted, "the request was answered (or refused) before the server listened");

            await server.ListenAsync();
            using var answer = await early.WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(address, server.BaseUrl);
            // The pictures are addressed at the socket the guest reached.
            Assert.Equal(ParkFixture.ParkData(address), await answer.Content.ReadAsStringAsync());
        }
        finally
        {
            await server.DisposeAsync();
        }
        Assert.True(await StopsTakingConnectionsAsync(address), "the port still takes connections after the server stopped");
    }

    [Fact]
    public async Task AServerThatCannotServeThePark_ClosesTheSocketItWasHanded()
    {
        var socket = BoundSocket();
        var address = AddressOf(socket);
        Assert.True(await AcceptsConnectionsAsync(address));

        Assert.Throws<ParkGuide.Engine.Json.ParkJsonException>(() => ParkServer.Create(new ParkServerOptions
        {
            ParkDir = System.IO.Path.Combine(park.Root, "no-such-park"),
            DbPath = System.IO.Path.Combine(park.Root, "refused", "signups.db"),
            ListeningSocket = socket,
        }));

        Assert.True(await StopsTakingConnectionsAsync(address), "the socket of a server that never started is left open");
    }
}
