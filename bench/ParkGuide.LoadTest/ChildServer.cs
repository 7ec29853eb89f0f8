using System.Diagnostics;

namespace ParkGuide.LoadTest;

/// <summary>
/// A server run as a process of its own (this program in a server mode), so the load and the
/// server do not share a process. It stops when its standard input closes, so it never
/// outlives the load test.
/// </summary>
public sealed class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static Task<ChildServer> StartAsync(params string[] args) => StartAsync([], args);

    /// <param name="launcher">A program that runs the server ("taskset", "-c", "0-3"), or none.</param>
    public static async Task<ChildServer> StartAsync(string[] launcher, params string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("This program cannot find itself to start a server.");
        var start = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : self) { RedirectStandardInput = true, RedirectStandardOutput = true };
        if (launcher.Length > 0)
        {
            foreach (var a in launcher[1..]) start.ArgumentList.Add(a);
            start.ArgumentList.Add(self);
        }
        // Under "dotnet ParkGuide.LoadTest.dll" the process is dotnet itself: name the program again.
        if (System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ChildServer).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"The {args[0]} server did not start.");
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(bound.Token).ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // The rest of its output is not needed, but must be read so it never blocks.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
                return new ChildServer(process, new Uri(line["Listening on ".Length..].Trim()));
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
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
