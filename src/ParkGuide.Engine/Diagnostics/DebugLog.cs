namespace ParkGuide.Engine.Diagnostics;

/// <summary>
/// The platform's debug log output. Every line goes to each sink (the console, a log file,
/// a test's capture); the last lines are kept for inspection.
/// </summary>
public sealed class DebugLog
{
    private readonly List<Action<string>> _sinks = new();
    private Action<string>[] _sinkArray = [];
    private readonly object _gate = new();

    // The kept lines are copied into one ring of characters, not kept as one string each: a busy
    // log (a line per park message, thousands a second) then leaves no object per line for the
    // collector to carry from one generation to the next. The strings are made only when asked for.
    private char[] _chars = new char[4096];
    private long _charStart;   // the position (counted from the first character ever kept) of the oldest kept one
    private long _charEnd;     // one past the newest kept character
    private int[] _lengths = new int[256];
    private int _lineStart;    // index in _lengths of the oldest kept line
    private int _lineCount;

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
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_lineCount];
                var at = _charStart;
                for (var i = 0; i < _lineCount; i++)
                {
                    var length = _lengths[(_lineStart + i) % _lengths.Length];
                    lines[i] = Read(at, length);
                    at += length;
                }
                return lines;
            }
        }
    }

    public void AddSink(Action<string> sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
            _sinkArray = _sinks.ToArray();
        }
    }

    public void Write(string line)
    {
        Action<string>[] sinks;
        lock (_gate)
        {
            if (line.Length <= KeptLineChars) Keep(line);
            else Keep(string.Concat(line.AsSpan(0, KeptLineChars), $"… ({line.Length} characters in all)"));
            // The array is replaced, never changed, when a sink is added: it is safe to use outside the lock.
            sinks = _sinkArray;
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

    private void Keep(ReadOnlySpan<char> kept)
    {
        while (_lineCount > 0 && (_lineCount + 1 > KeptLines || _charEnd - _charStart + kept.Length > KeptChars)) DropOldest();
        if (_lineCount == _lengths.Length) GrowLines();
        if (_charEnd - _charStart + kept.Length > _chars.Length) GrowChars(_charEnd - _charStart + kept.Length);
        var at = (int)(_charEnd % _chars.Length);
        var first = Math.Min(kept.Length, _chars.Length - at);
        kept[..first].CopyTo(_chars.AsSpan(at));
        kept[first..].CopyTo(_chars);
        _charEnd += kept.Length;
        _lengths[(_lineStart + _lineCount) % _lengths.Length] = kept.Length;
        _lineCount++;
    }

    private void DropOldest()
    {
        _charStart += _lengths[_lineStart];
        _lineStart = (_lineStart + 1) % _lengths.Length;
        _lineCount--;
    }

    private string Read(long at, int length)
    {
        if (length == 0) return "";
        var from = (int)(at % _chars.Length);
        var first = Math.Min(length, _chars.Length - from);
        return first == length
            ? new string(_chars, from, length)
            : string.Concat(_chars.AsSpan(from, first), _chars.AsSpan(0, length - first));
    }

    private void GrowLines()
    {
        var grown = new int[Math.Min(_lengths.Length * 2, KeptLines)];
        for (var i = 0; i < _lineCount; i++) grown[i] = _lengths[(_lineStart + i) % _lengths.Length];
        _lengths = grown;
        _lineStart = 0;
    }

    private void GrowChars(long needed)
    {
        var size = (long)_chars.Length;
        while (size < needed) size *= 2;
        var grown = new char[Math.Min(size, KeptChars)];
        var count = (int)(_charEnd - _charStart);
        var from = (int)(_charStart % _chars.Length);
        var first = Math.Min(count, _chars.Length - from);
        _chars.AsSpan(from, first).CopyTo(grown);
        _chars.AsSpan(0, count - first).CopyTo(grown.AsSpan(first));
        _chars = grown;
        // Positions are counted on from zero in the new ring, so the oldest kept character sits at its start.
        _charEnd = count;
        _charStart = 0;
    }
}
