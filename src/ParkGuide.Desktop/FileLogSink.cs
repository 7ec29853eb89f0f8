namespace ParkGuide.Desktop;

/// <summary>
/// Writes debug log lines to a file, one per line, flushed at once so a crash loses nothing.
/// A write that fails (a full disk, a lost drive) does not stop the guide: the file is given
/// up, the reason is told once on the error output, and the log goes on on the console.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly TextWriter _errors;

    /// <param name="errors">Where the one line about a failed write goes (the error output).</param>
    public FileLogSink(string path, TextWriter? errors = null)
    {
        Path = path;
        _errors = errors ?? Console.Error;
        var full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"{path} is a folder");
        if (System.IO.Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
    }

    public string Path { get; }

    /// <summary>Whether a failed write is told on the error output; off while the program checks the file at start.</summary>
    public bool TellFailure { get; set; }

    /// <summary>Why the file was given up, or null while it is written.</summary>
    public string? Failure { get; private set; }

    public void Write(string line)
    {
        // A line with breaks inside stays one line of the file.
        var one = line.Replace("\r", "").Replace('\n', ' ');
        lock (_gate)
        {
            if (Failure != null) return;
            try { _writer.WriteLine(one); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Failure = e.Message;
                if (TellFailure) _errors.WriteLine($"ParkGuide: --log: cannot write {Path}: {e.Message}; the log goes on on the console only");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // What could not be written cannot be flushed either.
            try { _writer.Dispose(); }
            catch (IOException) { }
        }
    }
}
