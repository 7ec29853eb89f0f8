using System.Net;

namespace ParkGuide.Server;

/// <summary>How to run the park server.</summary>
public sealed record ParkServerOptions
{
    /// <summary>A free port on this machine only.</summary>
    public const string FreeLoopbackPort = "http://127.0.0.1:0";

    public const int DefaultSignupsPerMinute = 30;

    /// <summary>The park folder (parks/&lt;park&gt;); its content/ folder is served.</summary>
    public required string ParkDir { get; init; }
    /// <summary>The park's settings when the caller has read its park.json already; read from <see cref="ParkDir"/> when null.</summary>
    public ParkGuide.Content.ParkSettings? Settings { get; init; }
    /// <summary>The sign-up store: a SQLite file, or a PostgreSQL address or connection string.</summary>
    public required string DbPath { get; init; }
    /// <summary>Where to listen; port 0 takes a free port.</summary>
    public string Urls { get; init; } = FreeLoopbackPort;

    /// <summary>
    /// A socket already bound and listening, used instead of <see cref="Urls"/>: its address is
    /// known before the web host is set up, and guests who connect early wait in its queue
    /// until the server answers. The server takes it over and closes it when it stops.
    /// </summary>
    public System.Net.Sockets.Socket? ListeningSocket { get; init; }

    /// <summary>
    /// Whether text answers are compressed for clients that accept it. A server only this
    /// machine can reach gains nothing from it: compressing costs more than the bytes saved.
    /// </summary>
    public bool CompressTexts { get; init; } = true;

    /// <summary>
    /// The address guests reach the park by ("https://park.example"), used in the park data's
    /// picture addresses, so every instance serves the same bytes; null: this server's own address.
    /// </summary>
    public string? PublicUrl { get; init; }

    /// <summary>How often the disk is looked at again for a content file already served: a change is served within this.</summary>
    public TimeSpan ContentRecheck { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Sign-ups one client address may send a minute; more are answered 429.</summary>
    public int SignupsPerMinute { get; init; } = DefaultSignupsPerMinute;

    /// <summary>
    /// Load balancers or proxies whose X-Forwarded-For, X-Forwarded-Proto and X-Forwarded-Host
    /// are believed: the client address (for the sign-up limit) and, without a public address,
    /// the address in the park data come from them. Nobody else's are.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>The wall clock that stamps each sign-up with the time it was received.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the log goes besides the console (a test reads what an operator would see).</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? Log { get; init; }

    /// <summary>How long a client may take to send its request's headers before it is cut off.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long an idle connection is kept open for the client's next request: longer than the
    /// guide's minute between polls, so its connection is reused, and no longer, so idle clients
    /// do not hold connection slots.
    /// </summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(75);

    /// <summary>
    /// Whether the staff console's keys are read from the store (made there on the first start)
    /// as the server starts, so a key problem shows at once; otherwise at the console's first
    /// request. The guide's own server, whose first client is the guide waiting for its park
    /// data, leaves them to the console.
    /// </summary>
    public bool ConsoleKeysAtStart { get; init; } = true;
}
