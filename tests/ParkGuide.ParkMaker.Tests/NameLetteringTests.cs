/*
 * Draws names onto a blank raster with `NameLettering` and judges the result by its pixels, since
 * there is no text to read back. `Lettered` makes the picture and `Ink` measures where the white
 * letters fall; the tests compare those bounds with the band along the bottom edge, or compare two
 * pictures with each other.
 */
using ParkGuide.Engine.Graphics;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>The place's name written on its drawn picture, in every script the map may use.</summary>
public sealed class NameLetteringTests
{
    private const int Width = 480, Height = 300, Band = 56;

    private static Raster Lettered(NameLettering lettering, string name)
    {
        var r = new Raster(Width, Height);
        r.Clear(Color.Hex("#000000"));
        lettering.Draw(r, name);
        return r;
    }

    /// <summary>Columns and rows of the letters' white ink (the band itself is dark blue).</summary>
    private static (int Left, int Right, int Top, int Count) Ink(Raster r)
    {
        // The starting values are inverted so that the first ink pixel sets every bound. With no
        // ink they stay at 480, -1 and 300 with a count of 0, which is why the count is asserted
        // first.
        int left = Width, right = -1, top = Height, count = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                // Four bytes per pixel. The first two channels are enough to tell white from the
                // dark blue band.
                if (r.Pixels[i] < 200 || r.Pixels[i + 1] < 200) continue;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
            }
        return (left, right, top, count);
    }

    private static NameLettering Open() =>
        NameLettering.Open(out var problem) ?? throw new InvalidOperationException("test.sh installs the fonts: " + problem);

    [Theory]
    [InlineData("Krokobahn")]
    [InlineData("Колесо обозрения")]
    [InlineData("Ротонда Ἀθηνᾶ")]
    [InlineData("גלגל ענק (2)")]
    [InlineData("مقهى الحديقة")]
    [InlineData("冰淇淋 Мороженое")]
    [InlineData("Leonardos fantastische fliegende Flugmaschine über dem großen Neusiedler See")]
    public void Every_script_is_written_inside_the_band_with_no_letter_missing(string name)
    {
        using var lettering = Open();
        var ink = Ink(Lettered(lettering, name));
        Assert.True(ink.Count > 200, $"hardly any ink for {name}");
        // The band covers rows 244 to 299.
        Assert.True(ink.Top >= Height - Band, $"{name} reaches above the band (row {ink.Top})");
        Assert.True(ink.Left >= 10 && ink.Right <= Width - 10, $"{name} runs off the picture ({ink.Left}..{ink.Right})");
        // Centred: as much room on either side.
        Assert.InRange(ink.Left - (Width - 1 - ink.Right), -12, 12);
        // Read after drawing, as the characters without a glyph are known only then.
        Assert.Empty(lettering.Missing);
    }

    [Fact]
    public void Arabic_letters_are_joined_not_set_one_by_one()
    {
        using var lettering = Open();
        var joined = Lettered(lettering, "مقهى");
        // The same letters kept apart by zero-width non-joiners: each in its lone form.
        var apart = Lettered(lettering, "م\u200Cق\u200Cه\u200Cى");
        // Shows only that joining changes the picture, not that each form is right.
        Assert.False(joined.Pixels.AsSpan().SequenceEqual(apart.Pixels), "the word was drawn letter by letter");
    }
}
