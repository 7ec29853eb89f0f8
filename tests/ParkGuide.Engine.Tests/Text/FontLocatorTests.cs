using ParkGuide.Engine.Text;

namespace ParkGuide.Engine.Tests.Text;

public sealed class FontLocatorTests
{
    [Fact]
    public void A_character_s_font_is_the_first_single_font_that_has_it_passing_over_collections()
    {
        // Noto CJK comes as a collection, which the window's font loader cannot read; the next file with the letter serves.
        var has = new Dictionary<string, HashSet<int>>
        {
            ["/fonts/NotoSansCJK-Regular.ttc"] = [0x4E00],
            ["/fonts/DejaVuSans.ttf"] = ['A'],
            ["/fonts/DroidSansFallbackFull.ttf"] = [0x4E00, 'A'],
        };
        string[] order = ["/fonts/NotoSansCJK-Regular.ttc", "/fonts/DejaVuSans.ttf", "/fonts/DroidSansFallbackFull.ttf"];
        Assert.Equal("/fonts/DroidSansFallbackFull.ttf", FontLocator.FirstWith(order, 0x4E00, f => has[f]));
        Assert.Equal("/fonts/DejaVuSans.ttf", FontLocator.FirstWith(order, 'A', f => has[f]));
        Assert.Null(FontLocator.FirstWith(order, 0x1F3A2, f => has[f]));
    }
}
