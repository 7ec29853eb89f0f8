using ParkGuide.Content;
using ParkGuide.Server;
using ParkGuide.Routing;
using ParkGuide.Server.Storage;
using ParkGuide.Tracking;

namespace ParkGuide.Host;

/// <summary>
/// The composition root: a running app from its options. <see cref="Create"/> reads the park
/// and builds the app (and sets up the embedded park server) without starting anything, so a
/// bad park is told before a window opens or a port is taken; <see cref="Start"/> lets the
/// server listen and points the app at its hosts; <see cref="Frame"/> is the one frame step of
/// every host. The desktop program adds a window around it, the headless test host a stepped
/// clock and simulated input.
/// </summary>
public sealed class AppHost : IDisposable
{
    private readonly HostOptions _options;
    private ParkServer? _server;
    private bool _started;

    private AppHost(HostOptions options, ParkSettings settings)
    {
        _options = options;
        _settings = settings;
    }

    /// <summary>The park.json of this start, read once and handed to the embedded server and the app.</summary>
    private readonly ParkSettings _settings;

    public ParkApp App { get; private set; } = null!;
    public Scene Scene => App.Scene;
    public Platform Platform { get; private set; } = null!;

    /// <summary>The embedded park server (null when both hosts were given).</summary>
    public ParkServer? Server => _server;

    /// <summary>Whether this run has its own embedded park server (listening once started).</summary>
    public bool HasEmbeddedServer => _server != null || _building != null;

    /// <summary>The content host and park server the app reaches (known once started).</summary>
    public string ContentHost { get; private set; } = "";
    public string ParkServerAddress { get; private set; } = "";

    /// <summary>
    /// Checks the build settings, makes the data folders, sets up the embedded server (not
    /// listening yet) and builds the app. Park files that cannot be read or served, and data
    /// folders that cannot be made, fail with a <see cref="HostSetupException"/>.
    /// </summary>
    public static AppHost Create(HostOptions options)
    {
        // park.json first, so its mistakes are told apart from the scene file's; read once, for
        // the server and the app alike.
        ParkSettings settings;
        try { settings = ParkSettings.Load(options.ParkDir); }
        catch (ParkJsonException e)
        {
            var file = ParkSettings.FileName;
            throw new HostSetupException($"{System.IO.Path.Combine(options.ParkDir, file)}: {StripFile(e.Message, file)}", e);
        }
        options.SettingsRead?.Invoke(settings);
        var folders = options.Folders;
        try { folders.Create(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostSetupException($"cannot create the data folders {folders.ConfigFolder} and {folders.CacheFolder}: {e.Message}", e);
        }

        var host = new AppHost(options, settings);
        try
        {
            // The embedded server is checked and set up on a worker while the park scene is built
            // here; only its checks are waited for, the web host may still be setting up.
            Task? serverChecked = null;
            if (options.NeedsEmbeddedServer) serverChecked = host.SetUpServer();
            else
            {
                host.ContentHost = options.ContentHost!;
                host.ParkServerAddress = options.ParkServer!;
            }
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? bootFailure = null;
            try { host.Boot(); }
            catch (Exception e) { bootFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            // The server's complaint first, as when the two ran one after the other.
#pragma warning disable RS0030
            serverChecked?.GetAwaiter().GetResult();
#pragma warning restore RS0030
            bootFailure?.Throw();
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Has the app send its first request for the park data now, before the first frame, when
    /// its hosts are known already (the embedded server's socket is bound before the app is
    /// built, so its requests wait in the socket's queue until it answers). From the thread that
    /// built the app, before the main thread runs a frame.
    /// </summary>
    public void AskForParkDataAhead()
    {
        if (_hostsKnown) App.AskForParkDataAhead();
    }

    private bool _hostsKnown;

    /// <summary>The embedded server being set up on a worker (null when both hosts were given).</summary>
    private Task<ParkServer>? _building;
    private Task? _listening;

    /// <summary>
    /// Has the embedded server start listening on a worker, so a window can open meanwhile;
    /// <see cref="Start"/> then waits for it.
    /// </summary>
    /// <remarks>Safe from any thread: the desktop calls it from the worker that built the app.</remarks>
    public void BeginStart()
    {
        lock (_startLock)
        {
            if (_building is { } building && _listening == null)
                _listening = Task.Run(async () => await (await building.ConfigureAwait(false)).ListenAsync().ConfigureAwait(false));
        }
    }

    private readonly object _startLock = new();

    /// <summary>Ends once the embedded server listens (failed when it cannot); null before <see cref="BeginStart"/> or without one.</summary>
    public Task? ServerListening
    {
        get { lock (_startLock) return _listening; }
    }

    /// <summary>
    /// Lets the embedded server listen and points the app at its hosts; before the first frame.
    /// Unless <paramref name="waitForServer"/>, a server whose address was taken ahead is not
    /// waited for: the first frames run while it gets ready, their requests waiting in its
    /// queue, and a failure to start ends the frame that finds it.
    /// </summary>
    public void Start(bool waitForServer = true)
    {
        if (_started) return;
        _started = true;
        if (_building == null) return;
        // Waited for on this thread: the window and its GL context belong to the main thread. Before
        // the first frame, so waiting here for the server to listen holds up no frame.
        BeginStart();
        Task listening;
        lock (_startLock) listening = _listening!;
        if (!waitForServer && _addressTaken)
        {
            _serverStarting = listening;
            return;
        }
        ServerStarted(listening);
        if (_addressTaken) return;
        ContentHost = _options.ContentHost ?? _server!.BaseUrl;
        ParkServerAddress = _options.ParkServer ?? _server!.BaseUrl;
        App.UseHosts(ContentHost, ParkServerAddress);
    }

    /// <summary>Whether the embedded server's socket was bound ahead, so its address was known when the app was built.</summary>
    private bool _addressTaken;

    /// <summary>The server's start, not waited for, until a frame finds it done.</summary>
    private Task? _serverStarting;

    private void ServerStarted(Task listening)
    {
#pragma warning disable RS0030
        listening.GetAwaiter().GetResult();
        _server = _building!.GetAwaiter().GetResult();
#pragma warning restore RS0030
        Platform.Log.Write($"park server started at {_server.BaseUrl}");
    }

    /// <summary>Ends this run of the app and builds it again on the same data folder and server (a second start-up).</summary>
    public void Restart()
    {
        EndRun();
        Boot();
    }

    /// <summary>
    /// One frame: the location provider is paced by the device clock (so a fix is stamped on
    /// the clock the receiver judges freshness by), then the scene runs a frame of the given
    /// length. The host has fed this frame's input and moved its clocks before.
    /// </summary>
    public void Frame(float seconds)
    {
        if (_serverStarting is { IsCompleted: true } starting)
        {
            _serverStarting = null;
            ServerStarted(starting);
        }
        App.Statics.Enter();
        Platform.Location.Tick((Platform.DeviceClock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        Scene.Frame(seconds);
    }

    /// <summary>
    /// For a server on any free port of this machine: a socket bound and listening now, so the
    /// app is built knowing its hosts and its first requests wait in the socket's queue until
    /// the server answers. Null for a server told where to listen.
    /// </summary>
    private System.Net.Sockets.Socket? TakeFreeLoopbackPort()
    {
        if (_options.ServerUrls != ParkServerOptions.FreeLoopbackPort) return null;
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            socket.Dispose();
            throw new HostSetupException($"the park server cannot listen on this machine: {e.Message}", e);
        }
        var address = $"http://127.0.0.1:{((System.Net.IPEndPoint)socket.LocalEndPoint!).Port}";
        ContentHost = _options.ContentHost ?? address;
        ParkServerAddress = _options.ParkServer ?? address;
        _addressTaken = true;
        return socket;
    }

    /// <summary>Sets up the embedded server on a worker; the task returned ends once the park and the sign-up store passed its checks.</summary>
    private Task SetUpServer()
    {
        var parkChecked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var socket = TakeFreeLoopbackPort();
        var options = new ParkServerOptions
        {
            ParkDir = _options.ParkDir,
            Settings = _settings,
            DbPath = _options.Folders.SignupDatabase,
            Urls = _options.ServerUrls,
            ListeningSocket = socket,
            // The guide in this process is the only client of a server on the loopback port.
            CompressTexts = socket == null,
            // Its first client is the guide, waiting for the park data; the console reads its keys when asked for.
            ConsoleKeysAtStart = false,
        };
        _building = Task.Run(() =>
        {
            try { return ParkServer.Create(options, () => parkChecked.SetResult()); }
            catch (Exception e)
            {
                var told = e switch
                {
                    DirectoryNotFoundException or FileNotFoundException => new HostSetupException($"the park server cannot serve {_options.ParkDir}: {e.Message}", e),
                    SignupStoreException => new HostSetupException(e.Message, e),
                    _ => e,
                };
                // A failure after the checks surfaces when the server is started.
                parkChecked.TrySetException(told);
                if (told == e) throw;
                throw told;
            }
        });
        return parkChecked.Task;
    }

    private void Boot()
    {
        var log = _options.Log ?? new DebugLog();
        var location = _options.Location?.Invoke(log) ?? new ScriptedLocation();
        var webTimeout = _options.WebTimeout;
        Platform = Platform.Create(
            log,
            _options.Web ?? (main => new HttpWeb(main, webTimeout)),
            new Preferences(_options.Folders.PreferencesFile, log),
            _options.Folders.CacheFolder,
            location,
            _options.DeviceClock,
            _options.OpenInBrowser,
            dataFolder: _options.Folders.ConfigFolder);
        Platform.Screen.Width = _options.ScreenWidth;
        Platform.Screen.Height = _options.ScreenHeight;
        Platform.Screen.Orientation = _options.Orientation;

        var sceneFile = System.IO.Path.Combine(_options.ParkDir, ParkApp.SceneFileName);
        // The hosts are known here unless the embedded server has yet to listen.
        var known = _building == null || _started || _addressTaken;
        _hostsKnown = known;
        try { App = ParkApp.Create(Platform, _options.ParkDir, known ? ContentHost : null, known ? ParkServerAddress : null, _settings); }
        catch (ParkJsonException e) { throw new HostSetupException($"{sceneFile}: {StripFile(e.Message, ParkApp.SceneFileName)}", e); }
        catch (SceneFileException e) { throw new HostSetupException($"{sceneFile}: {StripFile(e.Message, ParkApp.SceneFileName)}", e); }
        // The simulated guest walks the walkways of the park just built.
        if (location is SimulatedWalker walker)
        {
            App.Statics.Enter();
            try { walker.UseScene(App.Scene); }
            finally { AppStatics.Leave(); }
        }
    }

    private static string StripFile(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message;

    private void EndRun()
    {
        if (Platform == null) return;
        (Platform.Web as IDisposable)?.Dispose();
        if (App == null) return;
        App.Statics.Enter();
        if (ImageCache.instance is { } pictures && !pictures.FinishDiskWork(TimeSpan.FromSeconds(2)))
            Platform.Log.Write("closing while pictures are still being stored: they are downloaded again next time");
        Platform.Location.Stop();
    }

    public void Dispose()
    {
        EndRun();
        // After the last frame: the server's open requests get their short shutdown time.
#pragma warning disable RS0030
        // A server still being set up (a start that failed, or never came) is waited for and shut too.
        if (_server == null && _building != null)
        {
            try { _server = _building.GetAwaiter().GetResult(); }
            catch (Exception) { /* told when it failed */ }
        }
        Task? listening;
        lock (_startLock) listening = _listening;
        try { listening?.GetAwaiter().GetResult(); }
        catch (Exception) { /* told by Start */ }
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        _server = null;
        _building = null;
    }
}
