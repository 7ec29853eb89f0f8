/*
 * Checks that the font search goes through a list of files in order and returns the first usable
 * one that holds the character, with a dictionary standing in for real fonts.
 */
using ParkGuide.Engine.Text;

namespace ParkGuide.Engine.Tests.Text;

public sealed class FontLocatorTests
{
    [Fact]
    public void A_character_s_font_is_the_first_outline_font_that_has_it_passing_over_bitmap_fonts()
    {
        // A bitmap font listed first cannot be read; the next file with the letter serves, a collection among them.
        var has = new Dictionary<string, HashSet<int>>
        {
            ["/fonts/wenquanyi_12pt.pcf.gz"] = [0x4E00],
            ["/fonts/DejaVuSans.ttf"] = ['A'],
            ["/fonts/NotoSansCJK-Regular.ttc"] = [0x4E00],
            ["/fonts/DroidSansFallbackFull.ttf"] = [0x4E00, 'A'],
        };
        string[] order = ["/fonts/wenquanyi_12pt.pcf.gz", "/fonts/DejaVuSans.ttf", "/fonts/NotoSansCJK-Regular.ttc", "/fonts/DroidSansFallbackFull.ttf"];
        Assert.Equal("/fonts/NotoSansCJK-Regular.ttc", FontLocator.FirstWith(order, 0x4E00, f => has[f]));
        // 'A' is also in the last file, but the earlier one wins.
        Assert.Equal("/fonts/DejaVuSans.ttf", FontLocator.FirstWith(order, 'A', f => has[f]));
        // None of the sets holds 0x1F3A2, so the search ends with null.
        Assert.Null(FontLocator.FirstWith(order, 0x1F3A2, f => has[f]));
    }
}
