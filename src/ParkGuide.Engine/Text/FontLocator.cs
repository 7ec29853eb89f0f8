using System.Diagnostics;

namespace ParkGuide.Engine.Text;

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
        var file = Run("fc-match", "--format=%{file}", pattern);
        if (file == null || file.Length == 0) return null;
        // Only outline fonts, which the window and the builder read.
        if (!IsOutlineFont(file)) return null;
        return File.Exists(file) ? file : null;
    }

    /// <summary>
    /// The first sans-serif font file in fontconfig's order for a character that has it and is an
    /// outline font (.ttf, .otf, or a .ttc collection, whose first font is read): a bitmap or Type 1
    /// font fontconfig puts first is passed over for the next file that has it. Null when none has it.
    /// </summary>
    public static string? FindFor(int codepoint)
    {
        var sorted = Run("fc-match", "-s", "--format=%{file}\n", $"sans-serif:charset={codepoint:x}");
        return sorted == null
            ? null
            : FirstWith(sorted.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), codepoint,
                f => File.Exists(f) ? Charset(f) : []);
    }

    /// <summary>Of font files in order, the first outline font whose characters include the one asked for.</summary>
    internal static string? FirstWith(IEnumerable<string> files, int codepoint, Func<string, HashSet<int>> charset) =>
        files.Distinct(StringComparer.Ordinal).Take(12).FirstOrDefault(f => IsOutlineFont(f) && charset(f).Contains(codepoint));

    /// <summary>TrueType and OpenType files, single or a collection (<see cref="FontCollection"/>), which the window and the builder read.</summary>
    private static bool IsOutlineFont(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, HashSet<int>> Charsets = new(StringComparer.Ordinal);

    /// <summary>The characters a font file has, as fontconfig reads them ("20-7e a0-377 …"); empty when it cannot tell.</summary>
    public static HashSet<int> Charset(string file) => Charsets.GetOrAdd(file, f =>
    {
        var set = new HashSet<int>();
        // The first font of a collection, the one read from it.
        foreach (var range in (Run("fc-query", "--index=0", "--format=%{charset}", f) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = range.Split('-');
            if (!int.TryParse(ends[0], System.Globalization.NumberStyles.HexNumber, null, out var from)) continue;
            var to = from;
            if (ends.Length > 1 && !int.TryParse(ends[1], System.Globalization.NumberStyles.HexNumber, null, out to)) continue;
            for (var c = from; c <= to && c - from < 0x30000; c++) set.Add(c);
        }
        return set;
    });

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
#pragma warning disable RS0030
            var text = output.GetAwaiter().GetResult().Trim();
#pragma warning restore RS0030
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
