using ParkGuide.Desktop.Rendering;
using ParkGuide.Host;
using ParkGuide.Host.Location;

namespace ParkGuide.Desktop;

/// <summary>
/// One run of the program: sets up the log and the location provider, has the composition
/// root check the park and build the park scene (and set up the embedded park server unless
/// both hosts are given), makes sure a display answers before the server listens, then opens
/// the window and runs the frame loop.
/// </summary>
public sealed class DesktopRun
{
    private readonly DesktopOptions _options;

    public DesktopRun(DesktopOptions options) => _options = options;

    /// <summary>A mistake the operator can fix (bad park, unwritable log file, no display): message and exit code 2.</summary>
    private sealed class SetupException(string message) : Exception(message);

    public int Run()
    {
        var timeline = new StartupTimeline();
        // fontconfig is asked on a worker while the park is read; the window takes the answers.
        FontSet.BeginFinding();
        FileLogSink? logFile = null;
        try
        {
            var log = DebugLog.Console();
            if (_options.LogFile is { } logPath)
            {
                try { logFile = new FileLogSink(logPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new SetupException($"--log: cannot write {logPath}: {e.Message}");
                }
                log.AddSink(logFile.Write);
                // The first line shows at once whether the file takes writes (a full disk takes none).
                log.Write($"ParkGuide starting; the log is also written to {logPath}");
                if (logFile.Failure is { } failure) throw new SetupException($"--log: cannot write {logPath}: {failure}");
                logFile.TellFailure = true;
            }

            if (_options.UiDump is { } dumpFile) MakeFolderFor("--ui-dump", dumpFile);
            if (_options.Screenshot is { } shotFile) MakeFolderFor("--screenshot", shotFile);

            if (!LocationProviderFactory.TryCreate(_options.Gps, log, out var location, out var gpsError))
                throw new SetupException(gpsError);

            var parkDir = ResolvePark();
            var (w, h) = DeviceTurn.WindowSize(_options.Orientation);
            using var host = AppHost.Create(new HostOptions
            {
                ParkDir = parkDir,
                Folders = DataFolders.Resolve(_options.DataDir, System.IO.Path.GetFileName(parkDir), Environment.GetEnvironmentVariable),
                ContentHost = _options.ContentHost,
                ParkServer = _options.ParkServer,
                Log = log,
                Location = _ => location,
                OpenInBrowser = SystemBrowser.Open,
                Orientation = _options.Orientation,
                ScreenWidth = w,
                ScreenHeight = h,
            });
            timeline.Mark("park checked and built");
            // Before the server listens: without a display nothing is started.
            if (DisplayCheck.Problem() is { } noDisplay) throw new SetupException(noDisplay);
            // The server gets ready while the window opens, not before it.
            host.BeginStart();
            RunWindow(host, timeline);
            return 0;
        }
        catch (Exception e) when (e is SetupException or HostSetupException)
        {
            Console.Error.WriteLine($"ParkGuide: {e.Message}");
            return 2;
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    private void RunWindow(AppHost host, StartupTimeline timeline)
    {
        using var window = new DesktopWindow(host.Platform, _options.Orientation, $"ParkGuide — {host.App.Settings.PARK_NAME}", _options.MaxFps);
        timeline.Mark("window open");
        // Ctrl+C and SIGTERM end the loop like closing the window: the last screenshot is saved and the server stops.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; window.AskToQuit(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; window.AskToQuit(); });
        host.Start();
        if (host.Server != null) timeline.Mark("server listening");
        var dump = _options.UiDump is { } dumpPath ? new UiDump(dumpPath) : null;
        new FrameLoop(window, host, dump, _options.Frames, _options.Screenshot) { ReportFrameTimes = _options.LogFile != null, Timeline = timeline }.Run();
    }

    /// <summary>
    /// Makes the folder of an output file and writes a trial file beside it (both outputs are
    /// written through a file beside them), so a folder named as the file, or a place that takes
    /// no files, is told before the window opens rather than when the first write fails.
    /// </summary>
    private static void MakeFolderFor(string flag, string path)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new IOException("it is a folder");
            if (System.IO.Path.GetDirectoryName(full) is not { } dir) return;
            Directory.CreateDirectory(dir);
            var trial = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(full)}.{Environment.ProcessId}.trial");
            using (new FileStream(trial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SetupException($"{flag}: cannot write {path}: {e.Message}");
        }
    }

    /// <summary>The park folder; the demo park is also looked for beside the program when not given.</summary>
    private string ResolvePark()
    {
        var dir = _options.Park;
        if (!Directory.Exists(dir) && !_options.ParkGiven && FindBesideProgram(dir) is { } found) dir = found;
        if (!Directory.Exists(dir)) throw new SetupException($"--park: the park folder {dir} does not exist");
        return System.IO.Path.GetFullPath(dir);
    }

    private static string? FindBesideProgram(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, relative);
            if (File.Exists(System.IO.Path.Combine(d.FullName, "ParkGuide.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
