using ParkGuide.Desktop.Location;
using ParkGuide.Server;

namespace ParkGuide.Desktop;

/// <summary>
/// One run of the program: checks the park, sets up the log, the data folders, the location
/// provider and (unless both hosts are given) the embedded park server, builds the park
/// scene before any window opens, then runs the frame loop.
/// </summary>
public sealed class DesktopRun
{
    private readonly DesktopOptions _options;

    public DesktopRun(DesktopOptions options) => _options = options;

    /// <summary>A mistake the operator can fix (bad park, unwritable log file): message and exit code 2.</summary>
    private sealed class SetupException(string message) : Exception(message);

    public int Run()
    {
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
            }

            if (_options.UiDump is { } dumpFile) MakeFolderFor("--ui-dump", dumpFile);
            if (_options.Screenshot is { } shotFile) MakeFolderFor("--screenshot", shotFile);

            if (!LocationProviderFactory.TryCreate(_options.Gps, log, out var location, out var gpsError))
                throw new SetupException(gpsError);

            var parkDir = ResolvePark();

            // park.json first, so its mistakes are told apart from the scene file's.
            try { ParkGuide.Content.ParkSettings.Load(parkDir); }
            catch (ParkJsonException e)
            {
                throw new SetupException($"{System.IO.Path.Combine(parkDir, "park.json")}: {StripFile(e.Message, "park.json")}");
            }

            var folders = DataFolders.Resolve(_options.DataDir, System.IO.Path.GetFileName(parkDir), Environment.GetEnvironmentVariable);
            try { folders.Create(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SetupException($"cannot create the data folders {folders.ConfigFolder} and {folders.CacheFolder}: {e.Message}");
            }

            return RunWithServer(parkDir, log, location, folders);
        }
        catch (SetupException e)
        {
            Console.Error.WriteLine($"ParkGuide: {e.Message}");
            return 2;
        }
        finally
        {
            logFile?.Dispose();
        }
    }

    private int RunWithServer(string parkDir, DebugLog log, LocationService location, DataFolders folders)
    {
        ParkServer? server = null;
        try
        {
            string contentHost, parkServer;
            if (_options.NeedsEmbeddedServer)
            {
                // Started before the window, on this thread: the window and its GL context belong to the main thread.
                try
                {
                    server = ParkServer.StartAsync(new ParkServerOptions
                    {
                        ParkDir = parkDir,
                        DbPath = folders.SignupDatabase,
                        Urls = "http://127.0.0.1:0",
                    }).GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException)
                {
                    throw new SetupException($"the park server cannot serve {parkDir}: {e.Message}");
                }
                log.Write($"park server started at {server.BaseUrl}");
                contentHost = _options.ContentHost ?? server.BaseUrl;
                parkServer = _options.ParkServer ?? server.BaseUrl;
            }
            else
            {
                contentHost = _options.ContentHost!;
                parkServer = _options.ParkServer!;
            }
            return RunApp(parkDir, log, location, folders, contentHost, parkServer);
        }
        finally
        {
            location.Stop();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int RunApp(string parkDir, DebugLog log, LocationService location, DataFolders folders, string contentHost, string parkServer)
    {
        var mainThread = new MainThreadQueue();
        using var web = new HttpWeb(mainThread);
        var platform = new Platform(log, web, new Preferences(folders.PreferencesFile, log), new FileStore(folders.CacheFolder, folders.ConfigFolder),
            location, mainThread: mainThread, browser: new Browser(log, SystemBrowser.Open));
        var (w, h) = DeviceTurn.WindowSize(_options.Orientation);
        platform.Screen.Width = w;
        platform.Screen.Height = h;
        platform.Screen.Orientation = _options.Orientation;

        ParkApp app;
        try { app = ParkApp.Create(platform, parkDir, contentHost, parkServer); }
        catch (ParkJsonException e) { throw new SetupException($"{System.IO.Path.Combine(parkDir, ParkApp.SceneFileName)}: {StripFile(e.Message, ParkApp.SceneFileName)}"); }
        catch (SceneFileException e) { throw new SetupException($"{System.IO.Path.Combine(parkDir, ParkApp.SceneFileName)}: {StripFile(e.Message, ParkApp.SceneFileName)}"); }
        LocationProviderFactory.AfterSceneLoaded(location, app.Scene);

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"ParkGuide: {noDisplay}");
            return 1;
        }
        using var window = new DesktopWindow(platform, _options.Orientation, $"ParkGuide — {app.Settings.PARK_NAME}");
        // Ctrl+C and SIGTERM end the loop like closing the window: the last screenshot is saved and the server stops.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; window.AskToQuit(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; window.AskToQuit(); });
        var dump = _options.UiDump is { } dumpPath ? new UiDump(dumpPath) : null;
        new FrameLoop(window, app.Scene, platform, dump, _options.Frames, _options.Screenshot).Run();
        return 0;
    }

    /// <summary>Makes the folder of an output file, so a path that cannot be written is told before the window opens.</summary>
    private static void MakeFolderFor(string flag, string path)
    {
        try
        {
            if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { } dir) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SetupException($"{flag}: cannot write {path}: {e.Message}");
        }
    }

    private static string StripFile(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;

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
