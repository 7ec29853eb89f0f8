using System.Diagnostics;

namespace ParkGuide.Desktop;

/// <summary>
/// When each step of the start-up was done, counted from the program's start: written to the
/// log as one line once the map is up, so a slow start shows where its time went.
/// </summary>
public sealed class StartupTimeline
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(string Step, double Milliseconds)> _steps = new();

    public void Mark(string step) => _steps.Add((step, _clock.Elapsed.TotalMilliseconds));

    /// <summary>"start-up: park checked and built 310 ms, window open 520 ms, ..." in the order marked.</summary>
    public string Line() => "start-up: " + string.Join(", ", _steps.Select(s =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.Step} {s.Milliseconds:0} ms")));
}
