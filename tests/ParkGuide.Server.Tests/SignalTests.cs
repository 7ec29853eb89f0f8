using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ParkGuide.Server.Tests;

/// <summary>The server program as its own process, told to stop by the signals a service manager sends.</summary>
public sealed class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int Sigterm = 15, Sigint = 2;

    [Theory]
    [InlineData(Sigterm)]
    [InlineData(Sigint)]
    public void A_command_that_does_not_end_is_ended_by_the_signal(int signal)
    {
        // A database server that takes the connection and never answers: the report waits on
        // it for as long as the connection is left open.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParkGuide.Server.dll"));
        start.ArgumentList.Add("signups");
        start.ArgumentList.Add("--db");
        start.ArgumentList.Add($"postgres://guide:secret@127.0.0.1:{port}/signups");
        using var process = Process.Start(start)!;
        try
        {
            Thread.Sleep(1500);
            Assert.False(process.HasExited, "the command ended before it was told to");
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(10_000), "the command went on after the signal");
            Assert.NotEqual(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
