using System.Numerics;
using ParkGuide.Engine.Text;
using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>Draws lines of text with the app's fonts, placed as the layout measured them.</summary>
public sealed class TextPainter
{
    public TextPainter(FontSet fonts, RaylibTextMetrics metrics)
    {
        Fonts = fonts;
        Metrics = metrics;
    }

    public FontSet Fonts { get; }
    public RaylibTextMetrics Metrics { get; }

    /// <summary>Draws one line with its top-left at the point; the glyphs sit in the middle of the line height.</summary>
    public void Line(string text, Vec2 topLeft, float size, bool bold, Raylib_cs.Color color, bool? fromRight = null)
    {
        if (text.Length == 0) return;
        Fonts.Check(text);
        var lineHeight = Metrics.LineHeight(size);
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y + (lineHeight - size) / 2));
        Raylib.DrawTextEx(Fonts.Face(bold, size), Fonts.Display(text, fromRight), at, size, Metrics.Spacing(size), color);
    }

    public float Width(string text, float size, bool bold) => Metrics.MeasureWidth(text, size, bold);

    /// <summary>Draws wrapped lines inside a rectangle with the given alignments.</summary>
    public void Block(IReadOnlyList<string> lines, RectF rect, float size, bool bold, TextAlign hAlign, TextAlign vAlign, Raylib_cs.Color color)
    {
        var lh = Metrics.LineHeight(size);
        var total = lines.Count * lh;
        var y = vAlign switch
        {
            TextAlign.Start => rect.Y,
            TextAlign.Center => rect.Y + (rect.H - total) / 2,
            _ => rect.Bottom - total,
        };
        // The lines of a block read as its first letter does (a wrapped Hebrew paragraph stays right to left), and then start at the right.
        var fromRight = lines.Any(Bidi.HasRightToLeft) && lines.FirstOrDefault(l => l.Any(char.IsLetter)) is { } first && Bidi.ReadsFromRight(first);
        foreach (var line in lines)
        {
            var w = Width(line, size, bold);
            var align = hAlign == TextAlign.Start && fromRight ? TextAlign.End : hAlign;
            var x = align switch
            {
                TextAlign.Start => rect.X,
                TextAlign.Center => rect.X + (rect.W - w) / 2,
                _ => rect.Right - w,
            };
            Line(line, new Vec2(x, y), size, bold, color, fromRight);
            y += lh;
        }
    }
}
