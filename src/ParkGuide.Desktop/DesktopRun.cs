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

    /// <summary>Called once, in the frame the map is first up (the start-up benchmark stops the run there).</summary>
    public Action<DesktopWindow>? MapReady { get; set; }

    /// <summary>A mistake the operator can fix (bad park, unwritable log file, no display): message and exit code 2.</summary>
    private sealed class SetupException(string message) : Exception(message);

    public int Run()
    {
        var timeline = new StartupTimeline();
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
            var folders = DataFolders.Resolve(_options.DataDir, System.IO.Path.GetFileName(parkDir), Environment.GetEnvironmentVariable);
            StartJitProfile(folders.CacheFolder);
            var (w, h) = DeviceTurn.WindowSize(_options.Orientation);
            var hostOptions = new HostOptions
            {
                ParkDir = parkDir,
                Folders = folders,
                ContentHost = _options.ContentHost,
                ParkServer = _options.ParkServer,
                Log = log,
                Location = _ => location,
                OpenInBrowser = SystemBrowser.Open,
                Orientation = _options.Orientation,
                ScreenWidth = w,
                ScreenHeight = h,
            };
            // The park is checked and built (and the embedded server set up) on a worker while
            // this thread opens the window; the server listens as soon as it is set up, once the
            // display has answered. The window opens hidden and shows once the worker has read
            // the park's name for its title: a park.json that cannot be read shows no window,
            // and the worker tells what is wrong with it.
            var displayAnswered = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var parkNamed = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var building = Task.Run(async () =>
            {
                AppHost built;
                try { built = AppHost.Create(hostOptions with { SettingsRead = settings => parkNamed.TrySetResult(settings.PARK_NAME) }); }
                finally { parkNamed.TrySetResult(null); }
                timeline.Mark("park checked and built");
                if (!await displayAnswered.Task.ConfigureAwait(false)) return (built, (MapGrids?)null);
                built.BeginStart();
                // The first request for the park data waits in the server's queue while it starts.
                built.AskForParkDataAhead();
                // The grids over the map are built here too, while the main thread has not run a
                // frame: a big park's first frame then only finds what is in view.
                var grids = BuildGrids(built);
                timeline.Mark("map grids built");
                return (built, grids);
            });
            // The worker is on its way first: the embedded server's set-up, the longest chain
            // to the first map of a small park, starts with it. Then fontconfig is asked, and
            // the faces rasterised for the letters this park's texts use, on workers while the
            // park is read; the window takes them.
            FontSet.BeginFinding();
            FontSet.UseTextsOf(parkDir);
            using var displayCheck = DisplayCheck.Run();
            var noDisplay = displayCheck.Problem;
            displayAnswered.SetResult(noDisplay == null);
            var windowOpen = false;
            AppHost? host = null;
            MapGrids? grids = null;
            WindowDrawing? drawing = null;
            try
            {
                if (noDisplay == null)
                {
                    DesktopWindow.OpenHidden(_options.Orientation, "ParkGuide", _options.MaxFps);
                    windowOpen = true;
                    if (Named(parkNamed) is { } parkName)
                    {
                        DesktopWindow.Show(WindowTitle(parkName));
                        timeline.Mark("window open");
                        // While the worker still builds the park, the window gets its drawing ready.
                        drawing = WindowDrawing.Load(log);
                        // A big park is still being built: the first frame's drawing code is
                        // compiled meanwhile rather than in that frame.
                        if (!building.IsCompleted)
                        {
                            drawing.WarmUp(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                            timeline.Mark("drawing warmed up");
                        }
                    }
                }
                displayCheck.Dispose();
                // A bad park is told before a missing display, as when nothing ran side by side.
                (host, grids) = Built(building);
                if (noDisplay != null) throw new SetupException(noDisplay);
                RunWindow(host, timeline, drawing, grids);
            }
            finally
            {
                // The window is gone before the server stops, as the window's own ending does it.
                drawing?.Dispose();
                if (windowOpen) DesktopWindow.CloseBare();
                if (host != null) host.Dispose();
                else DisposeOnceBuilt(building);
            }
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

    /// <summary>The file in the cache folder where the runtime keeps the methods one start compiled.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <summary>
    /// Multicore JIT: the methods this start compiles are written down in the cache folder, and
    /// the next start compiles them on spare cores before the main thread needs them (the
    /// generic code the app uses from .NET cannot be compiled ahead with the app). A cache
    /// folder that cannot be made here is told by the app's own setup; the start only goes slower.
    /// </summary>
    private static void StartJitProfile(string cacheFolder)
    {
        try { Directory.CreateDirectory(cacheFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return; }
        System.Runtime.ProfileOptimization.SetProfileRoot(cacheFolder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
    }

    private static string WindowTitle(string parkName) => $"ParkGuide — {parkName}";

    /// <summary>The park's name once the worker read its park.json, or null when that cannot be read (the worker then says why).</summary>
    private static string? Named(TaskCompletionSource<string?> parkNamed)
    {
#pragma warning disable RS0030
        return parkNamed.Task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>The app the worker built, waited for here before the first frame; its setup errors come out as they are.</summary>
    private static (AppHost Host, MapGrids? Grids) Built(Task<(AppHost, MapGrids?)> building)
    {
#pragma warning disable RS0030
        return building.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>After a failure on this thread: the app being built is waited for and shut, its server with it.</summary>
    private static void DisposeOnceBuilt(Task<(AppHost, MapGrids?)> building)
    {
        try { Built(building).Host.Dispose(); }
        catch (Exception) { /* the failure on this thread is the one told */ }
    }

    /// <summary>
    /// The grids over the map of the park just built, and the UI dump's grid of places when a
    /// dump is written, built on the thread that built the park (they read the scene only).
    /// </summary>
    private MapGrids? BuildGrids(AppHost built)
    {
        try
        {
            var grids = MapGrids.Build(built.Scene);
            if (_options.UiDump != null) UiDump.BuildPlaces(built.Scene);
            return grids;
        }
        catch (Exception e)
        {
            // Not worth a failed start: the first frame builds what is missing, as it did before.
            built.Platform.Log.Write($"the grids over the map were not built ahead ({e.Message}); the first frame builds them");
            return null;
        }
    }

    private void RunWindow(AppHost host, StartupTimeline timeline, WindowDrawing? drawing, MapGrids? grids)
    {
        using var window = new DesktopWindow(host.Platform, _options.Orientation, WindowTitle(host.App.Settings.PARK_NAME), _options.MaxFps, drawing);
        if (grids != null) window.UseGrids(grids);
        timeline.Mark("window ready");
        // Ctrl+C and SIGTERM end the loop like closing the window: the last screenshot is saved and the server stops.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; window.AskToQuit(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; window.AskToQuit(); });
        // The first frames run while the embedded server gets ready; the app's first requests wait for it.
        host.Start(waitForServer: false);
        host.ServerListening?.ContinueWith(_ => timeline.Mark("server listening"), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var dump = _options.UiDump is { } dumpPath ? new UiDump(dumpPath) : null;
        new FrameLoop(window, host, dump, _options.Frames, _options.Screenshot) { ReportFrameTimes = _options.LogFile != null, Timeline = timeline, MapReady = MapReady }.Run();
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
