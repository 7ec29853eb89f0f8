namespace ParkGuide.Desktop;

/// <summary>Writes debug log lines to a file, one per line, flushed at once so a crash loses nothing.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
    }

    public void Write(string line)
    {
        // A line with breaks inside stays one line of the file.
        var one = line.Replace("\r", "").Replace('\n', ' ');
        lock (_gate) _writer.WriteLine(one);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
