namespace ParkGuide.Engine.Services;

/// <summary>
/// The platform's debug log output. Every line goes to each sink (the console, a log file,
/// a test's capture); the last lines are kept for inspection.
/// </summary>
public sealed class DebugLog
{
    private readonly List<Action<string>> _sinks = new();
    private readonly object _gate = new();
    private readonly List<string> _lines = new();

    /// <summary>Every line written so far (kept for tests and the on-screen tools).</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void AddSink(Action<string> sink) { lock (_gate) _sinks.Add(sink); }

    public void Write(string line)
    {
        Action<string>[] sinks;
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > 10000) _lines.RemoveRange(0, 5000);
            sinks = _sinks.ToArray();
        }
        foreach (var s in sinks)
        {
            // A broken sink (a full disk, a closed console) must not take the caller or the other sinks down.
            try { s(line); }
            catch (Exception) { }
        }
    }

    /// <summary>A log that writes to standard output.</summary>
    public static DebugLog Console()
    {
        var log = new DebugLog();
        log.AddSink(System.Console.Out.WriteLine);
        return log;
    }
}
