namespace ParkGuide.Desktop;

/// <summary>The settings of one run of the desktop program, as the command line gave them.</summary>
public sealed class DesktopOptions
{
    public string Park { get; set; } = CommandLine.DefaultPark;
    /// <summary>Whether --park was given (else the demo park is also looked for beside the program).</summary>
    public bool ParkGiven { get; set; }
    public string? ContentHost { get; set; }
    public string? ParkServer { get; set; }
    public string Gps { get; set; } = "sim";
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public string? DataDir { get; set; }
    public string? LogFile { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? UiDump { get; set; }
    /// <summary>The most frames a second; 0 draws as many as the machine can (to measure a frame's own cost).</summary>
    public int MaxFps { get; set; } = 60;

    /// <summary>Whether the park server must run in this process (a host was not given).</summary>
    public bool NeedsEmbeddedServer => ContentHost == null || ParkServer == null;
}
