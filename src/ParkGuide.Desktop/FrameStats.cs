namespace ParkGuide.Desktop;

/// <summary>
/// Frame times over a stretch of frames: how many, their median and the time that 99 in 100
/// of them stay within. Written to the log every ten seconds so a frame's cost can be read
/// from outside the program.
/// </summary>
public sealed class FrameStats
{
    public const double ReportSeconds = 10;

    private readonly List<double> _milliseconds = new();
    private double _elapsedMilliseconds;

    /// <summary>Notes one frame; every ten seconds returns the report line of the stretch that ended.</summary>
    public string? Add(double milliseconds)
    {
        _milliseconds.Add(milliseconds);
        _elapsedMilliseconds += milliseconds;
        if (_elapsedMilliseconds < ReportSeconds * 1000) return null;
        var line = Line(_milliseconds);
        _milliseconds.Clear();
        _elapsedMilliseconds = 0;
        return line;
    }

    /// <summary>"frames: n median m ms p99 p ms" for a set of frame times.</summary>
    public static string Line(IReadOnlyCollection<double> milliseconds)
    {
        var (median, p99) = Summary(milliseconds);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frames: {milliseconds.Count} median {median:0.00} ms p99 {p99:0.00} ms");
    }

    /// <summary>The median and the 99th percentile (nearest rank) of frame times.</summary>
    public static (double Median, double P99) Summary(IReadOnlyCollection<double> milliseconds)
    {
        if (milliseconds.Count == 0) return (0, 0);
        var sorted = milliseconds.Order().ToArray();
        var n = sorted.Length;
        var median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        var p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
        return (median, p99);
    }
}
