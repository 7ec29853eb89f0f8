/*
 * Compares the summed text widths with raylib's own measurement for each mix of text, size and
 * weight, with a real window open because its text metrics are the ones under test.
 */
using ParkGuide.Desktop.Rendering;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>The window's text widths, summed from glyph advances kept per face, are raylib's own.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextMeasureTests
{
    public TextMeasureTests(VirtualDisplay display) => display.UseInThisProcess();

    [Fact]
    public void Widths_equal_raylibs_for_every_kind_of_text_size_and_face()
    {
        var scene = TestScenes.Empty();
        // Opening the window puts the raylib metrics on the platform, so it must come before they
        // are read.
        using var window = new DesktopWindow(scene.Platform, ScreenOrientation.Portrait, "ParkGuide — text measure check");
        var metrics = Assert.IsType<RaylibTextMetrics>(scene.Platform.TextMetrics);
        // Includes line breaks in odd places, a surrogate without its partner and characters the
        // face lacks.
        string[] texts =
        [
            "Harbour Wheel", "W", " ", "two\nlines, the second longer", "\n", "ends with a break\n", "Zoë’s café — 5 €",
            "🎡 ferris", "lone \ud800 surrogate", "Ĵ Ŵ ſ", "漢字 not in the face", new string('m', 500),
        ];
        foreach (var size in new[] { 12f, 17f, 20f, 33f, 64f })
            foreach (var bold in new[] { false, true })
                foreach (var text in texts)
                    Assert.True(metrics.MeasureWithRaylib(text, size, bold) == metrics.MeasureWidth(text, size, bold),
                        $"\"{text}\" at {size} (bold {bold}): raylib {metrics.MeasureWithRaylib(text, size, bold)}, summed {metrics.MeasureWidth(text, size, bold)}");
    }
}
