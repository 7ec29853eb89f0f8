namespace ParkGuide.Engine.Ui;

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
                line = word;
                // A word wider than the line is cut where it must.
                while (line.Length > 1 && MeasureWidth(line, fontSize, bold) > maxWidth)
                {
                    var n = line.Length - 1;
                    while (n > 1 && MeasureWidth(line[..n], fontSize, bold) > maxWidth) n--;
                    lines.Add(line[..n]);
                    line = line[n..];
                }
            }
            lines.Add(line);
        }
        // A text ending in a line break does not draw an extra empty line.
        if (lines.Count > 1 && lines[^1].Length == 0 && text.EndsWith('\n')) lines.RemoveAt(lines.Count - 1);
        return lines;
    }
}
