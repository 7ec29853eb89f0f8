using System.Diagnostics;

namespace ParkGuide.Desktop;

/// <summary>
/// Where the last frame's time went, part by part, in milliseconds: read by the frame-cost
/// program to show which part of a frame is worth cutting. With <see cref="WaitForDrawing"/>
/// each part waits for the graphics driver to finish what it asked for, so drawing done late
/// (at the buffer swap) is counted in the part that asked for it.
/// </summary>
public sealed class FrameParts
{
    public static readonly string[] Names = { "input", "app step", "gather", "map drawing", "map copy", "place names", "markers", "screens", "end of drawing", "UI dump" };

    public const int Input = 0, Step = 1, Gather = 2, MapDrawing = 3, MapCopy = 4, Labels = 5, Markers = 6, Screens = 7, EndDrawing = 8, Dump = 9;

    private readonly double[] _milliseconds = new double[Names.Length];
    private long _mark;

    /// <summary>Whether each part waits for the driver (slower frames, truer parts; off in the app).</summary>
    public bool WaitForDrawing { get; set; }

    /// <summary>Whether the last frame drew the map anew.</summary>
    public bool MapDrawn { get; internal set; }

    public double this[int part] => _milliseconds[part];

    private TimeSpan _pausedBefore;

    /// <summary>How long the garbage collector held the program's threads still since the frame began.</summary>
    public double CollectorPauseMilliseconds => (GC.GetTotalPauseDuration() - _pausedBefore).TotalMilliseconds;

    internal void Start()
    {
        Array.Clear(_milliseconds);
        _pausedBefore = GC.GetTotalPauseDuration();
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a part begun at the last mark and starts the next one.</summary>
    internal void End(int part, bool drawing = false)
    {
        if (drawing && WaitForDrawing) GlFinish();
        var now = Stopwatch.GetTimestamp();
        _milliseconds[part] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();
}
