using ParkGuide.Engine.Text;

namespace ParkGuide.Engine.Tests.Text;

public sealed class BidiTests
{
    /// <summary>Lines as typed and as seen from the left; Hebrew seen reversed reads "םולש" for "שלום".</summary>
    [Theory]
    [InlineData("Krokobahn", "Krokobahn")]
    [InlineData("שלום", "םולש")]
    // A Latin line keeps its words in order; the Hebrew word and the number after it are one right-to-left stretch.
    [InlineData("Zoo שלום 123", "Zoo 123 םולש")]
    // A Hebrew line: the number stays left to right, the brackets turn to face it.
    [InlineData("גלגל ענק (2)", "(2) קנע לגלג")]
    // A Latin word inside a Hebrew line keeps its letters' order and stands at the left.
    [InlineData("קפה Latte", "Latte הפק")]
    [InlineData("שעה 10:30", "10:30 העש")]
    // A letter's points stay with it when the word is turned.
    [InlineData("שָׁלוֹם", "םוֹלשָׁ")]
    public void A_line_is_drawn_in_the_order_it_is_read(string typed, string seen) => Assert.Equal(seen, Bidi.Visual(typed));

    [Fact]
    public void Runs_keep_their_own_reading_order_and_come_in_the_order_seen()
    {
        var runs = Bidi.VisualRuns("Zoo שלום عالم");
        Assert.Equal([new Bidi.Run("Zoo ", false), new Bidi.Run("שלום عالم", true)], runs);
        Assert.Equal([new Bidi.Run("Zoo ", false), new Bidi.Run(" عالم", true), new Bidi.Run("123", false), new Bidi.Run("שלום ", true)],
            Bidi.VisualRuns("Zoo שלום 123 عالم"));
    }

    [Fact]
    public void A_line_of_a_paragraph_reads_from_the_paragraph_s_side()
    {
        // The second line of a Hebrew paragraph that wrapped before a Latin word.
        Assert.Equal("Latte 2 הפק", Bidi.Visual("Latte 2 קפה"));
        Assert.Equal("הפק Latte 2", Bidi.Visual("Latte 2 קפה", fromRight: true));
    }

    [Theory]
    [InlineData("Zoo שלום", false)]
    [InlineData("123 שלום Zoo", true)]
    [InlineData("(مقهى) Café", true)]
    [InlineData("12:30", false)]
    public void A_line_reads_from_the_side_of_its_first_letter(string line, bool fromRight) => Assert.Equal(fromRight, Bidi.ReadsFromRight(line));
}
