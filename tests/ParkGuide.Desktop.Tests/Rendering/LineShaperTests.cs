using ParkGuide.Desktop.Rendering;
using ParkGuide.Engine.Text;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>Lines turned into what the window's faces draw from the left: Arabic joined, right-to-left runs turned.</summary>
public sealed class LineShaperTests
{
    private static LineShaper Shaper() =>
        new(FontLocator.Find("DejaVu Sans") ?? throw new InvalidOperationException("test.sh installs fonts-dejavu-core"));

    private static string Points(string s) => string.Join(" ", s.EnumerateRunes().Select(r => r.Value.ToString("X4")));

    [Theory]
    // Meem, qaf, heh, alef maksura: first, middle, middle and last forms.
    [InlineData("مقهى", "FEE3 FED8 FEEC FEF0")]
    // Lam and alef become one letter.
    [InlineData("لا", "FEFB")]
    // Alef joins only to the letter before it, so the beh after it stands alone (its lone form is the letter itself).
    [InlineData("باب", "FE91 FE8E 0628")]
    // Other scripts are left as they are.
    [InlineData("Krokobahn 12", "004B 0072 006F 006B 006F 0062 0061 0068 006E 0020 0031 0032")]
    public void Arabic_words_take_their_joined_forms(string written, string forms)
    {
        using var shaper = Shaper();
        Assert.Equal(forms, Points(shaper.Join(written)));
    }

    [Fact]
    public void A_mixed_line_is_drawn_in_the_order_it_is_seen()
    {
        using var shaper = Shaper();
        // "Café مقهى" from the left: the Latin word, then the Arabic word's forms last letter first.
        Assert.Equal("0043 0061 0066 00E9 0020 FEF0 FEEC FED8 FEE3", Points(shaper.Visual("Café مقهى")));
        Assert.Equal("םולש", shaper.Visual("שלום"));
        // Without a font file the runs are still turned.
        using var plain = new LineShaper(null);
        Assert.Equal("Zoo 123 םולש", plain.Visual("Zoo שלום 123"));
    }
}
