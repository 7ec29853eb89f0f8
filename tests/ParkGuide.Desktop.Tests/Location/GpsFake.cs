/*
 * Runs gpsfake as a child process and hands it over only once its port accepts connections. The
 * constructor finds the program on PATH, starts it, drains its output and polls the port until it
 * answers, the process ends or 15 seconds pass. A caller picks the port with FreePort first, so
 * that the same number can go to the client under test. Disposing kills the processes, which is
 * also how a test makes the daemon vanish.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ParkGuide.Desktop.Tests.Location;

/// <summary>
/// Debian's gpsfake playing an NMEA log through a real gpsd on a port of the test's own. Fails
/// with a clear message when gpsfake is not installed; stops the daemon on dispose.
/// </summary>
public sealed class GpsFake : IDisposable
{
    private readonly Process _process;

    public GpsFake(string log, int port)
    {
        var gpsfake = FindOnPath("gpsfake") ?? throw new InvalidOperationException(
            "gpsfake is not installed; the GPS daemon tests need it (Debian packages gpsd and gpsd-clients)");
        var start = new ProcessStartInfo(gpsfake)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Each argument is passed on its own, so a log path with spaces needs no quoting.
        foreach (var a in new[] { "-1", "-c", "0.2", "-P", port.ToString(), log }) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        // Both streams must be read, even into empty handlers: a child blocks once a redirected
        // pipe is full.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!Listening(port))
        {
            if (_process.HasExited) throw new InvalidOperationException($"gpsfake ended at once (exit code {_process.ExitCode})");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gpsd did not listen on port {port} within 15 s");
            Thread.Sleep(100);
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the listener closes on return, leaving the number for the
        // daemon to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static bool Listening(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The whole tree is killed because gpsd runs as a child of gpsfake and would
                // otherwise keep the port.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
