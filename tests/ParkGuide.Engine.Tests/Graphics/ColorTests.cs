/*
 * Checks hex colour parsing both ways: accepted texts give the expected bytes and survive ToHex,
 * and rejected ones fail in both TryParseHex and Hex.
 */
namespace ParkGuide.Engine.Tests.Graphics;

public sealed class ColorTests
{
    /// <summary>
    /// Six digits leave alpha at 255; in 1e90ff the pairs 1e, 90 and ff give 30, 144 and 255.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("1e90ff", 30, 144, 255, 255)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Hex_colours_parse_to_their_bytes_and_back(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8Value, c.A8));
        Assert.Equal(c, Color.Hex(c.ToHex()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#gg0000")]
    [InlineData("#-12345")]
    [InlineData("red")]
    public void Other_texts_are_no_colour(string text)
    {
        Assert.False(Color.TryParseHex(text, out _));
        Assert.Throws<FormatException>(() => Color.Hex(text));
    }
}
