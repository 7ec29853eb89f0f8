using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ParkGuide.Server.Tests;

/// <summary>The server program as its own process, told to stop by the signals a service manager sends.</summary>
public sealed class SignalTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("parkguide-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private const int Sigterm = 15, Sigint = 2;

    [Theory]
    [InlineData(Sigterm)]
    [InlineData(Sigint)]
    public void A_check_that_does_not_end_is_ended_by_the_signal(int signal)
    {
        // A file that never delivers its text: the check waits on it for as long as it is left.
        var fifo = Path.Combine(_folder, "parkData.txt");
        Assert.Equal(0, mkfifo(fifo, Convert.ToUInt32("600", 8)));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParkGuide.Server.dll"));
        start.ArgumentList.Add("validate");
        start.ArgumentList.Add(fifo);
        using var process = Process.Start(start)!;
        try
        {
            Thread.Sleep(1500);
            Assert.False(process.HasExited, "the check ended before it was told to");
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(10_000), "the check went on after the signal");
            Assert.NotEqual(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
