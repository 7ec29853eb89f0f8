using ParkGuide.Engine.Graphics;
using ParkGuide.Engine.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace ParkGuide.ParkMaker;

/// <summary>
/// Writes a place's name across the foot of its drawn picture, in DejaVu Sans Bold (found through
/// fontconfig), shaped by HarfBuzz (Arabic letters joined, right-to-left runs in their order) and
/// with letters the face lacks (Chinese, say) taken from another installed font that has them.
/// The same fonts give the same pixels, so a rebuilt park is byte-identical.
/// </summary>
public sealed class NameLettering : IDisposable
{
    private const string FacePattern = "DejaVu Sans:bold";
    private const float Largest = 30, Smallest = 16, Margin = 18, Band = 56;

    private readonly SKTypeface _face;
    private readonly Dictionary<string, SKTypeface?> _others = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SKTypeface> _forLetter = new();
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = new();

    /// <summary>The letters of the names no installed font has, drawn as the face's blank box.</summary>
    public SortedSet<int> Missing { get; } = new();

    private NameLettering(SKTypeface face) => _face = face;

    /// <summary>The lettering, or null with the reason when no font for it is installed.</summary>
    public static NameLettering? Open(out string problem)
    {
        problem = "";
        var file = FontLocator.Find(FacePattern);
        var face = file == null ? null : SKTypeface.FromFile(file);
        if (face != null) return new NameLettering(face);
        problem = $"no font for the names on the pictures (fontconfig finds no \"{FacePattern}\"; Debian's fonts-dejavu-core has it)";
        return null;
    }

    /// <summary>Writes the name on a dark band along the picture's foot, as large as it fits (cut with "…" when even the smallest does not).</summary>
    public void Draw(Raster picture, string name)
    {
        name = name.Trim();
        if (name.Length == 0) return;
        var width = picture.Width - 2 * Margin;
        var size = Largest;
        while (size > Smallest && Measure(name, size) > width) size -= 2;
        var text = name;
        if (Measure(text, size) > width)
        {
            // The most whole letters that fit with "…" after them, found by halving (a name may be long).
            var letters = new List<string>();
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(name);
            while (e.MoveNext()) letters.Add(e.GetTextElement());
            string Cut(int n) => string.Concat(letters.Take(n)).TrimEnd() + "…";
            int fits = 0, over = letters.Count;
            while (over - fits > 1)
            {
                var mid = (fits + over) / 2;
                if (Measure(Cut(mid), size) <= width) fits = mid;
                else over = mid;
            }
            text = Cut(Math.Max(1, fits));
        }
        picture.Rect(0, picture.Height - Band, picture.Width, Band, Color.Hex("#1d3557d0"));

        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Alpha8, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("Skia could not make a canvas for the picture's name");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var total = Measure(text, size);
        var x = (picture.Width - total) / 2;
        using var metricsFont = Font(_face, size);
        var baseline = picture.Height - Band / 2 - (metricsFont.Metrics.Ascent + metricsFont.Metrics.Descent) / 2;
        foreach (var (piece, rightToLeft, face) in Pieces(text))
        {
            using var font = Font(face, size);
            var shaped = Shape(piece, rightToLeft, face, font);
            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(shaped.Codepoints.Select(g => (ushort)g).ToArray(), font, shaped.Points);
            using var blob = builder.Build();
            if (blob != null) canvas.DrawText(blob, x, baseline, paint);
            x += shaped.Width;
        }
        using var mask = surface.Snapshot();
        var alpha = new byte[picture.Width * picture.Height];
        using (var pixmap = mask.PeekPixels()) pixmap.GetPixelSpan<byte>().CopyTo(alpha);
        var white = Color.Hex("#ffffff");
        for (var y = 0; y < picture.Height; y++)
            for (var px = 0; px < picture.Width; px++)
                if (alpha[y * picture.Width + px] is var a and > 0) picture.Blend(px, y, white, a / 255f);
    }

    private float Measure(string text, float size)
    {
        float sum = 0;
        foreach (var (piece, rightToLeft, face) in Pieces(text))
        {
            using var font = Font(face, size);
            sum += Shape(piece, rightToLeft, face, font).Width;
        }
        return sum;
    }

    private static SKFont Font(SKTypeface face, float size) =>
        // Plain anti-aliasing, no hinting: the same outlines give the same pixels on every machine.
        new(face, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = false };

    /// <summary>
    /// The text in pieces to draw one after the other from the left: the line's direction runs in
    /// the order seen, each cut where the font changes (the cuts of a right-to-left run reversed).
    /// </summary>
    private IEnumerable<(string Text, bool RightToLeft, SKTypeface Face)> Pieces(string text)
    {
        foreach (var run in Bidi.VisualRuns(text))
        {
            var pieces = new List<(string, SKTypeface)>();
            var sb = new System.Text.StringBuilder();
            SKTypeface? current = null;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var face = FaceFor(rune.Value);
                // Spaces and marks stay with the letters beside them.
                if (current != null && face != current && (System.Text.Rune.IsWhiteSpace(rune) || System.Text.Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.NonSpacingMark))
                    face = current;
                if (current != null && face != current)
                {
                    pieces.Add((sb.ToString(), current));
                    sb.Clear();
                }
                current = face;
                sb.Append(rune.ToString());
            }
            if (current != null) pieces.Add((sb.ToString(), current));
            if (run.RightToLeft) pieces.Reverse();
            foreach (var (piece, face) in pieces) yield return (piece, run.RightToLeft, face);
        }
    }

    private SKTypeface FaceFor(int letter)
    {
        if (Has(_face, letter)) return _face;
        if (_forLetter.TryGetValue(letter, out var known)) return known;
        SKTypeface? found = null;
        if (FontLocator.FindFor(letter) is { } file)
        {
            if (!_others.TryGetValue(file, out found)) _others[file] = found = SKTypeface.FromFile(file);
            if (found != null && !Has(found, letter)) found = null;
        }
        if (found == null) Missing.Add(letter);
        return _forLetter[letter] = found ?? _face;
    }

    private static bool Has(SKTypeface face, int letter)
    {
        using var font = new SKFont(face);
        return font.ContainsGlyph(letter);
    }

    /// <summary>A piece shaped in the direction its run has (a bracket alone in a right-to-left run is mirrored too).</summary>
    private SKShaper.Result Shape(string piece, bool rightToLeft, SKTypeface face, SKFont font)
    {
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(piece);
        buffer.Direction = rightToLeft ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        return Shaper(face).Shape(buffer, 0, 0, font);
    }

    private SKShaper Shaper(SKTypeface face) => _shapers.TryGetValue(face, out var s) ? s : _shapers[face] = new SKShaper(face);

    public void Dispose()
    {
        foreach (var s in _shapers.Values) s.Dispose();
        foreach (var f in _others.Values) f?.Dispose();
        _face.Dispose();
    }
}
