/*
 * Checks that the program's sign-up listing, while it waits on a database that never answers, ends
 * within five seconds of SIGTERM or SIGINT and with a non-zero exit code. The test runs the
 * program as a child process against a local listener and sends the signal through libc.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace ParkGuide.Server.Tests;

/// <summary>The server program as its own process, told to stop by the signals a service manager sends.</summary>
public sealed class SignalTests
{
    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which no program can handle, so other signals need this
    /// call; it returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int Sigterm = 15, Sigint = 2;

    [Theory]
    [InlineData(Sigterm)]
    [InlineData(Sigint)]
    public void A_command_waiting_on_its_database_is_ended_by_the_signal(int signal)
    {
        // A database host that takes the connection and never answers: the listing waits on it.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // Keeping the clients in the list holds their connections open; stopping the listener
        // makes the accept throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        // Port 0 asks the system for a free port, so the number is known only after Start.
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParkGuide.Server.dll"));
        foreach (var a in new[] { "signups", "--db", $"postgres://park@127.0.0.1:{port}/signups" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            // Time to start up and reach the wait; the next check shows that it did not end by
            // itself.
            Thread.Sleep(2000);
            Assert.False(process.HasExited, "the listing ended before it was told to");
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(5_000), "the listing went on after the signal");
            Assert.NotEqual(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            silent.Stop();
            held.ForEach(c => c.Dispose());
        }
    }
}
