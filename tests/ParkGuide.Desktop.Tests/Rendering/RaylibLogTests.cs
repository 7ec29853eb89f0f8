using ParkGuide.Engine.Text;
using ParkGuide.Desktop.Rendering;
using Raylib_cs;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>raylib's messages reach the operator as raylib prints them, all but its tall-glyph noise (no window needed).</summary>
public sealed class RaylibLogTests
{
    [Fact]
    public void AWarningIsPrintedAndTheTallGlyphWarningIsNot()
    {
        var fonts = FontLocator.Find("DejaVu Sans");
        Assert.NotNull(fonts);
        var output = new StringWriter();
        RaylibLog.Install();
        RaylibLog.Output = output;
        try
        {
            Raylib.UnloadImage(Raylib.LoadImage("/nonexistent/parkguide-missing.png"));
            // A capital with a ring above (Ĵ) is taller than a 12-pixel face: raylib warns of it.
            var font = Raylib.LoadFontEx(fonts, 12, [0x134, 'A'], 2);
            Raylib.UnloadFont(font);
        }
        finally
        {
            RaylibLog.Output = null;
        }

        var printed = output.ToString();
        Assert.Contains("WARNING: FILEIO: [/nonexistent/parkguide-missing.png] Failed to open file", printed);
        Assert.DoesNotContain("bigger than expected", printed);
    }
}
