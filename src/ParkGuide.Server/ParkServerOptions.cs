namespace ParkGuide.Server;

/// <summary>How to run the park server.</summary>
public sealed record ParkServerOptions
{
    /// <summary>A free port on this machine only.</summary>
    public const string FreeLoopbackPort = "http://127.0.0.1:0";

    /// <summary>The park folder (parks/&lt;park&gt;); its content/ folder is served.</summary>
    public required string ParkDir { get; init; }
    /// <summary>The SQLite file of the sign-ups.</summary>
    public required string DbPath { get; init; }
    /// <summary>Where to listen; port 0 takes a free port.</summary>
    public string Urls { get; init; } = FreeLoopbackPort;
}
