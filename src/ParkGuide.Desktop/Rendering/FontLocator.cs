using System.Diagnostics;

namespace ParkGuide.Desktop.Rendering;

/// <summary>Finds a font file through fontconfig (fc-match, started directly, no shell).</summary>
public static class FontLocator
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<string?>> Asked = new(StringComparer.Ordinal);

    /// <summary>Starts asking fontconfig for the pattern on a worker; <see cref="Find"/> takes the answer.</summary>
    public static void BeginFind(string pattern) => Asked.GetOrAdd(pattern, p => Task.Run(() => Ask(p)));

    /// <summary>The answer to <see cref="BeginFind"/>, to be awaited off the main thread.</summary>
    public static Task<string?> FindAsync(string pattern) => Asked.GetOrAdd(pattern, p => Task.Run(() => Ask(p)));

    /// <summary>The file fontconfig picks for the pattern, or null when there is none or fc-match is missing.</summary>
    public static string? Find(string pattern)
    {
        BeginFind(pattern);
        // Waited for before the first frame, while the window opens; fc-match gives up within seconds.
#pragma warning disable RS0030
        return Asked[pattern].GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static string? Ask(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            if (p.ExitCode != 0 || file.Length == 0) return null;
            // Only fonts raylib can read.
            if (!file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                return null;
            return File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
