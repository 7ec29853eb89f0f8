namespace ParkGuide.Engine.Services;

/// <summary>
/// The platform's debug log output. Every line goes to each sink (the console, a log file,
/// a test's capture); the last lines are kept for inspection.
/// </summary>
public sealed class DebugLog
{
    private readonly List<Action<string>> _sinks = new();
    private readonly object _gate = new();
    private readonly Queue<string> _lines = new();
    private long _keptChars;

    /// <summary>The most lines kept for inspection.</summary>
    public const int KeptLines = 10000;

    /// <summary>The most characters those lines hold together (about 8 MB).</summary>
    public const long KeptChars = 4L * 1024 * 1024;

    /// <summary>
    /// The longest line kept whole for inspection; a longer one (a whole document logged) is
    /// kept cut, with its length told. The sinks always get the whole line.
    /// </summary>
    public const int KeptLineChars = 16 * 1024;

    /// <summary>The latest lines written (kept for tests and the on-screen tools), oldest first.</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void AddSink(Action<string> sink) { lock (_gate) _sinks.Add(sink); }

    public void Write(string line)
    {
        Action<string>[] sinks;
        lock (_gate)
        {
            var kept = line.Length <= KeptLineChars
                ? line
                : string.Concat(line.AsSpan(0, KeptLineChars), $"… ({line.Length} characters in all)");
            _lines.Enqueue(kept);
            _keptChars += kept.Length;
            while (_lines.Count > KeptLines || _keptChars > KeptChars) _keptChars -= _lines.Dequeue().Length;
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
