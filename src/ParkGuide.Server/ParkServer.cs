using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using ParkGuide.Content;
using ParkGuide.Server.Content;
using ParkGuide.Server.Http;
using ParkGuide.Server.Staff;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server;

/// <summary>The park server: static content host, park data endpoint and sign-up store.</summary>
public sealed class ParkServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SignupStore _signups;
    private bool _listening;
    private bool _disposed;

    private readonly ContentFolder _content;

    private ParkServer(WebApplication app, SignupStore signups, ContentFolder content)
    {
        _app = app;
        _signups = signups;
        _content = content;
    }

    /// <summary>Starts listening; returns once the server answers.</summary>
    public static async Task<ParkServer> StartAsync(ParkServerOptions options)
    {
        var server = Create(options);
        try
        {
            await server.ListenAsync().ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    /// <summary>
    /// Reads the park's settings, opens its content folder and sign-up store, and sets up the
    /// endpoints, without listening yet: a park the server cannot serve fails here.
    /// <paramref name="parkChecked"/> is called (from a worker) once the park and the store have
    /// passed, while the web host is still being set up (the longer part), so a caller can go on
    /// without waiting for that.
    /// </summary>
    public static ParkServer Create(ParkServerOptions options, Action? parkChecked = null)
    {
        ParkSettings settings;
        ContentFolder content;
        SignupStore signups;
        try
        {
            settings = options.Settings ?? ParkSettings.Load(options.ParkDir);
            content = new ContentFolder(System.IO.Path.Combine(options.ParkDir, "content"), settings.S3, options.PublicUrl, options.CompressTexts, options.ContentRecheck);
            signups = SignupStore.Open(options.DbPath);
        }
        catch
        {
            // A socket handed over is the server's to close, also when it never gets to listen.
            options.ListeningSocket?.Dispose();
            throw;
        }
        try
        {
            // The web host is set up while the store is checked: on a first start each takes a while.
            var checking = Task.Run(() =>
            {
                try
                {
                    signups.EnsureSchema();
                    ConsoleTables.Create(signups);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
                {
                    throw new SignupStoreException($"The sign-up database {signups.Where} cannot be used: {e.Message}", e);
                }
                parkChecked?.Invoke();
            });
#pragma warning disable RS0030
            ParkServer server;
            try { server = Build(options, settings, content, signups); }
            catch
            {
                // A store that cannot be used is what the operator hears of first.
                try { checking.GetAwaiter().GetResult(); }
                catch (SignupStoreException) { throw; }
                catch (Exception) { /* the setup's own failure is told */ }
                throw;
            }
            try { checking.GetAwaiter().GetResult(); }
            catch
            {
                server._app.DisposeAsync().AsTask().GetAwaiter().GetResult();
                throw;
            }
#pragma warning restore RS0030
            return server;
        }
        catch
        {
            signups.Dispose();
            options.ListeningSocket?.Dispose();
            throw;
        }
    }

    private static ParkServer Build(ParkServerOptions options, ParkSettings settings, ContentFolder content, SignupStore signups)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            // No appsettings of the working folder may change how the server runs.
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The web server accepts on a socket handed to it but leaves it open: it is closed here once the server stopped.
        if (options.ListeningSocket is { } socket) builder.WebHost.ConfigureKestrel(k => k.ListenHandle((ulong)socket.Handle));
        else builder.WebHost.UseUrls(options.Urls);
        FloodGuard.Configure(builder, options);
        // A header that only names the framework, on every answer.
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        SocketThreads.Configure(builder.WebHost);
        ConsoleHost.Configure(builder, signups, options.ConsoleKeysAtStart);
        // The host's console is the park operator's log (the desktop runs this in-process):
        // only the framework's warnings and errors go there.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (options.Log is { } log) builder.Logging.AddProvider(log);
        // A failed start (the port is taken) reaches the caller as an exception; no stack trace here.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // The framework's line per request, never shown at these levels; left on, it would
        // still have every request start a trace and a log scope for it.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // Ctrl+C belongs to whoever runs the server, not to the server itself.
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        // Quitting the desktop waits for open requests only briefly.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var app = builder.Build();
        FloodGuard.Use(app, options);
        // The limit is the park's: kept in the shared store when several instances share one.
        var signupLimit = signups.NewLimit("signups", options.SignupsPerMinute, TimeSpan.FromMinutes(1), options.Clock);
        ParkEndpoints.Use(app, settings, content, signups, signupLimit, options.Clock);
        ConsoleHost.Use(app, options.ParkDir, settings, content, signups, options.Clock);
        content.MapTo(app);
        return new ParkServer(app, signups, content) { _listeningSocket = options.ListeningSocket };
    }

    private System.Net.Sockets.Socket? _listeningSocket;

    /// <summary>Starts listening; returns once the server answers. A failed start (the port is taken) throws.</summary>
    public async Task ListenAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_listening) return;
        await _app.StartAsync().ConfigureAwait(false);
        _listening = true;
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("The web server does not report its address.");
        BaseUrl = addresses.Addresses.First().TrimEnd('/');
        _content.ListeningAddresses = addresses.Addresses.ToList();
    }

    /// <summary>The address it answers on once it listens: scheme, host and port, no trailing "/".</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Where the sign-ups go, as the operator knows it (never with a password).</summary>
    public string SignupStoreName => _signups.Where;

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        if (_listening) await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _listeningSocket?.Dispose();
        _signups.Dispose();
    }

    /// <summary>Leaves start and stop to the caller: no signal handlers, no status lines.</summary>
    private sealed class CallerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
