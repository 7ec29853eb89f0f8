/*
 * Checks which code points FontSet gathers from a park's texts and which installed font files
 * cover them. Codepoints builds the list, and Coverage splits it into files, the DejaVu family
 * first, and the code points no font holds. The results depend on the fonts installed on the
 * machine.
 */
using ParkGuide.Desktop.Rendering;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>The window's faces hold every letter a park's texts use, from whichever installed font has it.</summary>
public sealed class FontCoverageTests
{
    [Fact]
    public void Latin_Greek_and_Cyrillic_come_from_the_family_Chinese_from_another_font_and_what_no_font_has_is_missing()
    {
        var points = FontSet.Codepoints(["Парк Горького", "Ἀθηνᾶ", "冰淇淋", "\U0010FFFD"]);
        var coverage = FontSet.Coverage(points);
        Assert.NotNull(coverage);
        var (files, missing) = coverage!.Value;
        Assert.Equal("DejaVuSans.ttf", Path.GetFileName(files[0].File));
        // The last three letters, A, é and €, are in none of the texts; they come from the common
        // set that Codepoints adds itself.
        foreach (var c in "ПаркГорьогоἈθηνᾶAé€") Assert.Contains((int)c, files[0].Codepoints);
        // Debian's fonts-droid-fallback brings the Chinese letters (test.sh installs it).
        var chinese = Assert.Single(files.Skip(1));
        Assert.Equal("DroidSansFallbackFull.ttf", Path.GetFileName(chinese.File));
        Assert.Equal(new[] { 0x51B0, 0x6DC7, 0x6DCB }, chinese.Codepoints.Order());
        Assert.Equal([0x10FFFD], missing);
    }

    [Fact]
    public void The_common_letters_come_first_and_controls_are_no_letters()
    {
        var points = FontSet.Codepoints(["a\nb\tc\u0007 Ж"]);
        // Only Ж adds to the common set: a, b, c and the space are in it already, and newline, tab
        // and U+0007 are dropped.
        Assert.Equal(FontSet.Codepoints().Length + 1, points.Length);
        Assert.Contains('Ж', points);
        Assert.DoesNotContain('\n', points);
    }

    [Fact]
    public void Arabic_texts_bring_the_joined_forms_of_its_letters_and_Hebrew_its_letters_from_the_family()
    {
        var family = Engine.Text.FontLocator.Find("DejaVu Sans")!;
        var points = FontSet.Codepoints(["مقهى الحديقة", "גלגל ענק"], family);
        // Meem's first form, lam-alef, alef maksura's last form.
        foreach (var c in new[] { 0xFEE3, 0xFEFB, 0xFEF0 }) Assert.Contains(c, points);
        var (files, missing) = FontSet.Coverage(points)!.Value;
        Assert.Empty(missing);
        Assert.Single(files);
        // Joined forms are added only when a text has Arabic letters.
        Assert.DoesNotContain(0xFEE3, FontSet.Codepoints(["Парк Горького"], family));
    }
}
