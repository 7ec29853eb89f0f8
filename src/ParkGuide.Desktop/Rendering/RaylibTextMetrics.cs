using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>Measures text with the font the window draws with, so layout and drawing agree.</summary>
public sealed class RaylibTextMetrics : TextMetrics
{
    private readonly FontSet _fonts;

    public RaylibTextMetrics(FontSet fonts) => _fonts = fonts;

    public override float MeasureWidth(string text, float fontSize) => MeasureWidth(text, fontSize, false);

    public override float MeasureWidth(string text, float fontSize, bool bold) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(_fonts.Face(bold, fontSize), text, fontSize, Spacing(fontSize)).X;

    /// <summary>The gap raylib leaves between glyphs; the built-in font needs one to stay legible.</summary>
    public float Spacing(float fontSize) => _fonts.IsFallback ? fontSize / 10f : 0;
}
