using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ParkGuide.Engine.Storage;

/// <summary>
/// Whole-file writes through a temporary file and a rename. A temporary file left behind by a
/// process that was killed mid-write is swept the first time this process writes into that
/// folder.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>A temporary file left this long is abandoned whoever made it.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    private static readonly ConcurrentDictionary<string, bool> SweptFolders = new(StringComparer.Ordinal);

    public static void Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The age of a leftover is judged by the file system's clock, against the file just written.
            if (SweptFolders.TryAdd(dir, true)) Sweep(dir, File.GetLastWriteTimeUtc(temp));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes the temporary files of this writer in the folder whose process is gone, or that
    /// are older than <see cref="AbandonedAfter"/> at <paramref name="nowUtc"/>. Other files are
    /// never touched.
    /// </summary>
    public static void Sweep(string dir, DateTime nowUtc)
    {
        IEnumerable<string> temps;
        try { temps = Directory.EnumerateFiles(dir, ".*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in temps)
        {
            var match = TempName().Match(Path.GetFileName(temp));
            if (!match.Success || !int.TryParse(match.Groups[1].ValueSpan, out var pid)) continue;
            try
            {
                var old = nowUtc - File.GetLastWriteTimeUtc(temp) > AbandonedAfter;
                if (pid != Environment.ProcessId && !Running(pid) || old) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^\..+\.(\d{1,10})\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex TempName();
}
