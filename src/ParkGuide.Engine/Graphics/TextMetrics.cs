namespace ParkGuide.Engine.Graphics;

/// <summary>
/// Measures text for layout and wraps it into lines. The desktop host measures with its real
/// font; this base class estimates, which is enough for a headless run.
/// </summary>
public class TextMetrics
{
    public virtual float MeasureWidth(string text, float fontSize) => text.Length * fontSize * 0.52f;

    /// <summary>Width in the regular or the bold face; a host with a real bold face measures it apart.</summary>
    public virtual float MeasureWidth(string text, float fontSize, bool bold) => MeasureWidth(text, fontSize);

    public virtual float LineHeight(float fontSize) => MathF.Ceiling(fontSize * 1.3f);

    /// <summary>
    /// Metrics of one face and size that a worker thread may use on its own while the main thread
    /// goes on measuring, so a long text can be laid out off the main thread; null where these
    /// metrics are cheap enough to keep every layout on the main thread (the headless estimate).
    /// Called on the main thread.
    /// </summary>
    public virtual TextMetrics? ForWorker(float fontSize, bool bold) => null;

    /// <summary>Breaks text into lines no wider than maxWidth, at spaces where it can; "\n" always breaks.</summary>
    public List<string> Wrap(string text, float fontSize, float maxWidth, bool bold = false)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || MeasureWidth(paragraph, fontSize, bold) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (MeasureWidth(candidate, fontSize, bold) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                // A word wider than the line is cut where it must; its last piece starts the next line.
                var start = 0;
                while (true)
                {
                    var n = FittingPrefix(word, start, fontSize, maxWidth, bold);
                    if (start + n == word.Length)
                    {
                        line = start == 0 ? word : word[start..];
                        break;
                    }
                    lines.Add(word.Substring(start, n));
                    start += n;
                }
            }
            lines.Add(line);
        }
        // A text ending in a line break does not draw an extra empty line.
        if (lines.Count > 1 && lines[^1].Length == 0 && text.EndsWith('\n')) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>
    /// How many characters of the word from <paramref name="start"/> fit in the width: all the
    /// rest when it fits, else the longest prefix that does, and at least one. The prefix grows
    /// by doubling and is then narrowed by halving, so the work is about the length of one line
    /// times the logarithm of it, never the length of the whole word; a pair of surrogates is
    /// never cut apart.
    /// </summary>
    private int FittingPrefix(string word, int start, float fontSize, float maxWidth, bool bold)
    {
        var rest = word.Length - start;
        bool Fits(int n) => MeasureWidth(word.Substring(start, n), fontSize, bold) <= maxWidth;
        int good = 1, bad;
        for (var probe = 2; ; probe *= 2)
        {
            if (probe >= rest)
            {
                if (Fits(rest)) return rest;
                bad = rest;
                break;
            }
            if (!Fits(probe))
            {
                bad = probe;
                break;
            }
            good = probe;
        }
        while (bad - good > 1)
        {
            var mid = good + (bad - good) / 2;
            if (Fits(mid)) good = mid;
            else bad = mid;
        }
        if (good > 1 && char.IsHighSurrogate(word[start + good - 1])) good--;
        return good;
    }
}
