using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>Measures text with the font the window draws with, so layout and drawing agree.</summary>
public sealed class RaylibTextMetrics : TextMetrics
{
    private readonly FontSet _fonts;

    public RaylibTextMetrics(FontSet fonts) => _fonts = fonts;

    /// <summary>
    /// Width of the text; measured with the bold face, the wider of the two, so a bold label
    /// never overruns the line it was wrapped for.
    /// </summary>
    public override float MeasureWidth(string text, float fontSize) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(_fonts.Face(true, fontSize), text, fontSize, Spacing(fontSize)).X;

    /// <summary>The gap raylib leaves between glyphs; the built-in font needs one to stay legible.</summary>
    public float Spacing(float fontSize) => _fonts.IsFallback ? fontSize / 10f : 0;
}
