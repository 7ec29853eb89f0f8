using System.Diagnostics;

namespace ParkGuide.Desktop;

/// <summary>
/// When each step of the start-up was done, counted from the program's start: written to the
/// log as one line once the map is up, so a slow start shows where its time went. Steps are
/// marked from the main thread and from the worker that builds the park.
/// </summary>
public sealed class StartupTimeline
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(string Step, double Milliseconds)> _steps = new();

    public void Mark(string step)
    {
        var at = _clock.Elapsed.TotalMilliseconds;
        lock (_steps) _steps.Add((step, at));
    }

    /// <summary>
    /// "start-up: window open 120 ms, park checked and built 150 ms, ...; 900 methods compiled
    /// in 160 ms" in the order the steps were done; the methods are those the JIT compiled so
    /// far on all threads (the ones compiled ahead are not counted).
    /// </summary>
    public string Line()
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var jit = string.Create(culture, $"; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms");
        lock (_steps)
            return "start-up: " + string.Join(", ", _steps.OrderBy(s => s.Milliseconds).Select(s =>
                string.Create(culture, $"{s.Step} {s.Milliseconds:0} ms"))) + jit;
    }
}
