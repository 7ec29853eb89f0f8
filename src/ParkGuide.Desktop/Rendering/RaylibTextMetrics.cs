using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Measures text with the font the window draws with, so layout and drawing agree. The width
/// is raylib's own rule (glyph advances, scaled to the size, plus the spacing between glyphs,
/// the widest line of a text with breaks), summed from advances looked up once per glyph and
/// face: raylib finds a glyph by walking its whole glyph table, which made a long text cost its
/// length times the table's size at every measure.
/// </summary>
public sealed class RaylibTextMetrics : TextMetrics
{
    private readonly FontSet _fonts;
    private readonly Dictionary<(uint Texture, int BaseSize), Dictionary<int, float>> _advances = new();

    public RaylibTextMetrics(FontSet fonts) => _fonts = fonts;

    public override float MeasureWidth(string text, float fontSize) => MeasureWidth(text, fontSize, false);

    public override float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        var font = _fonts.Face(bold, fontSize);
        if (font.Texture.Id == 0) return 0;
        return Measure(font, Advances(font), _fonts.Display(text), fontSize, Spacing(fontSize));
    }

    private static float Measure(Font font, Dictionary<int, float> advances, string text, float fontSize, float spacing)
    {
        if (text.Length == 0) return 0;
        float width = 0, widest = 0;
        int glyphs = 0, mostGlyphs = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            else codepoint = char.IsSurrogate(text[i]) ? 0xFFFD : text[i]; // as the text reaches raylib in UTF-8
            glyphs++;
            if (codepoint == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                glyphs = 0;
            }
            else width += Advance(font, advances, codepoint);
            mostGlyphs = Math.Max(mostGlyphs, glyphs);
        }
        widest = Math.Max(widest, width);
        return widest * (fontSize / font.BaseSize) + (mostGlyphs - 1) * spacing;
    }

    /// <summary>
    /// The face as loaded now, with a copy of its advances looked up so far: the worker measures
    /// with these alone, never touching the font set or this table the main thread goes on using.
    /// </summary>
    public override TextMetrics? ForWorker(float fontSize, bool bold)
    {
        var font = _fonts.Face(bold, fontSize);
        if (font.Texture.Id == 0) return null;
        return new OneFace(font, new Dictionary<int, float>(Advances(font)), Spacing(fontSize), t => _fonts.Display(t));
    }

    /// <summary>One loaded face's measures for a worker; its advances table is its own.</summary>
    private sealed class OneFace(Font font, Dictionary<int, float> advances, float spacing, Func<string, string> display) : TextMetrics
    {
        public override float MeasureWidth(string text, float fontSize) => MeasureWidth(text, fontSize, false);

        public override float MeasureWidth(string text, float fontSize, bool bold) => Measure(font, advances, display(text), fontSize, spacing);
    }

    /// <summary>Raylib's own measure, glyph by glyph; kept to check the sums against it.</summary>
    public float MeasureWithRaylib(string text, float fontSize, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(_fonts.Face(bold, fontSize), _fonts.Display(text), fontSize, Spacing(fontSize)).X;

    /// <summary>The gap raylib leaves between glyphs; the built-in font needs one to stay legible.</summary>
    public float Spacing(float fontSize) => _fonts.IsFallback ? fontSize / 10f : 0;

    private Dictionary<int, float> Advances(Font font)
    {
        var key = (font.Texture.Id, font.BaseSize);
        if (!_advances.TryGetValue(key, out var table)) _advances[key] = table = new Dictionary<int, float>();
        return table;
    }

    /// <summary>A glyph's advance at the face's own size; a codepoint the face lacks takes raylib's stand-in.</summary>
    private static float Advance(Font font, Dictionary<int, float> advances, int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var advance)) return advance;
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width + glyph.OffsetX;
        advances[codepoint] = advance;
        return advance;
    }
}
