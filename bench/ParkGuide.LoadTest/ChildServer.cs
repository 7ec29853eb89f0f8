using System.Diagnostics;

namespace ParkGuide.LoadTest;

/// <summary>
/// A server run as a process of its own, so the load and the server do not share a process:
/// the park server as its own program is launched (its own runtime settings), or this program
/// in a server mode. This program's modes stop when their standard input closes, the park
/// server on SIGTERM, so neither outlives the load test.
/// </summary>
public sealed class ChildServer : IDisposable
{
    private readonly Process _process;
    private readonly bool _stopsOnSignal;

    private ChildServer(Process process, Uri address, bool stopsOnSignal)
    {
        _process = process;
        Address = address;
        _stopsOnSignal = stopsOnSignal;
    }

    public Uri Address { get; }

    /// <summary>The server's process (taskset runs it in its own, so this is the server itself).</summary>
    public int ProcessId => _process.Id;

    public static Task<ChildServer> StartAsync(params string[] args) => StartAsync([], args);

    /// <summary>
    /// The park server's own program, built beside this one, serving <paramref name="park"/> with
    /// its sign-ups in <paramref name="db"/> on a free loopback port. Every guest of a load test
    /// comes from this machine's one address, so the sign-up limit is lifted.
    /// </summary>
    public static Task<ChildServer> StartParkAsync(string[] launcher, string park, string db)
    {
        var program = System.IO.Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "ParkGuide.Server.exe" : "ParkGuide.Server");
        if (!File.Exists(program)) throw new InvalidOperationException($"The park server's program is not built beside the load test: {program}");
        return StartProgramAsync(launcher, program, ["serve", "--park", park, "--db", db, "--urls", ParkGuide.Server.ParkServerOptions.FreeLoopbackPort, "--signups-per-minute", "1000000"], stopsOnSignal: true);
    }

    /// <param name="launcher">A program that runs the server ("taskset", "-c", "0-3"), or none.</param>
    public static Task<ChildServer> StartAsync(string[] launcher, params string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("This program cannot find itself to start a server.");
        // Under "dotnet ParkGuide.LoadTest.dll" the process is dotnet itself: name the program again.
        if (System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") args = [typeof(ChildServer).Assembly.Location, .. args];
        return StartProgramAsync(launcher, self, args, stopsOnSignal: false);
    }

    private static async Task<ChildServer> StartProgramAsync(string[] launcher, string program, string[] args, bool stopsOnSignal)
    {
        var start = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : program) { RedirectStandardInput = true, RedirectStandardOutput = true };
        if (launcher.Length > 0)
        {
            foreach (var a in launcher[1..]) start.ArgumentList.Add(a);
            start.ArgumentList.Add(program);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"The {args[0]} server did not start.");
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(bound.Token).ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // The rest of its output is not needed, but must be read so it never blocks.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
                return new ChildServer(process, new Uri(line["Listening on ".Length..].Trim()), stopsOnSignal);
            }
        }
        process.Kill();
        throw new InvalidOperationException($"The {args[0]} server stopped before it listened (exit code {process.ExitCode}).");
    }

    /// <summary>In the child: waits until the parent closes standard input (or goes away).</summary>
    public static CancellationToken ParentGone()
    {
        var gone = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            await Console.OpenStandardInput().CopyToAsync(Stream.Null).ConfigureAwait(false);
            await gone.CancelAsync().ConfigureAwait(false);
        });
        return gone.Token;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // taskset runs the server in its own process, so the signal reaches the server itself.
        if (_stopsOnSignal && !_process.HasExited) Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])?.WaitForExit();
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
