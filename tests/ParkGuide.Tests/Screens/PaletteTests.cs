/*
 * Computes the contrast ratio for pairs of palette colours and requires at least 4.5 to 1; the
 * pairs name Palette's static fields, found by reflection, so a renamed field fails only at run
 * time.
 */
using ParkGuide.Screens;

namespace ParkGuide.Tests.Screens;

public class PaletteTests
{
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    public static TheoryData<string, string> TextOnBackground => new()
    {
        { "White", "Navy" }, { "White", "Teal" }, { "White", "DeepCoral" },
        { "Ink", "Sand" }, { "Ink", "White" }, { "Navy", "White" }, { "Teal", "White" }, { "Muted", "White" },
    };

    [Theory]
    [MemberData(nameof(TextOnBackground))]
    public void Every_text_colour_reads_at_4_5_to_1_on_what_it_sits_on(string text, string background)
    {
        Color Get(string n) => (Color)typeof(Palette).GetField(n)!.GetValue(null)!;
        var (a, b) = (Luminance(Get(text)), Luminance(Get(background)));
        // The lighter colour goes on top, so the order within a pair is irrelevant: white on black
        // gives 1.05 / 0.05 = 21.
        var ratio = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
        Assert.True(ratio >= 4.5, $"{text} on {background}: {ratio:0.00}:1");
    }
}
