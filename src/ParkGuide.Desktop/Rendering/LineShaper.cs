using System.Collections.Concurrent;
using System.Text;
using HarfBuzzSharp;
using ParkGuide.Engine.Text;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Turns a line as written into the characters the window draws one after the other from the
/// left. The window's faces draw a glyph per character, so Arabic words are first shaped by
/// HarfBuzz with the family's own file and each glyph it picks is written as the character the
/// file maps to it (the joined forms of Arabic's presentation forms, lam-alef as one); then the
/// right-to-left runs are put in the order they are seen (<see cref="Bidi"/>).
/// </summary>
public sealed class LineShaper : IDisposable
{
    private readonly Blob? _blob;
    private readonly Face? _face;
    private readonly HarfBuzzSharp.Font? _font;
    private readonly Dictionary<uint, int> _characterOf = new();
    private readonly ConcurrentDictionary<(string Line, bool? FromRight), string> _seen = new();
    private readonly Lock _shaping = new();

    /// <summary>A shaper with the font file's joining rules; without a file (or one HarfBuzz cannot read) it only orders the runs.</summary>
    public LineShaper(string? fontFile)
    {
        if (fontFile == null || !File.Exists(fontFile)) return;
        try
        {
            _blob = Blob.FromFile(fontFile);
            _face = new Face(_blob, 0);
            _font = new HarfBuzzSharp.Font(_face);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            _font = null;
            return;
        }
        // The plain letters first, so a glyph that is both a letter and its lone form stays the letter.
        foreach (var (from, to) in new[] { (0x0600, 0x06FF), (0x0750, 0x077F), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF) })
            for (var c = from; c <= to; c++)
                if (_font.TryGetGlyph((uint)c, out var glyph) && glyph != 0) _characterOf.TryAdd(glyph, c);
    }

    /// <summary>
    /// The line as drawn from the left, reading from the side of its first letter or the side
    /// given (its paragraph's); a line of left-to-right text comes back as it is.
    /// </summary>
    public string Visual(string line, bool? fromRight = null)
    {
        if (!Bidi.HasRightToLeft(line)) return line;
        if (_seen.TryGetValue((line, fromRight), out var done)) return done;
        var visual = Bidi.Visual(Join(line), fromRight);
        // A park's texts are a few thousand lines; a flood of new ones starts the table afresh.
        if (_seen.Count > 20_000) _seen.Clear();
        _seen[(line, fromRight)] = visual;
        return visual;
    }

    /// <summary>The line with its Arabic words in their joined forms, still in reading order.</summary>
    public string Join(string line)
    {
        if (_font == null || !line.Any(IsArabic)) return line;
        var sb = new StringBuilder(line.Length);
        for (var i = 0; i < line.Length;)
        {
            var j = i;
            while (j < line.Length && IsArabic(line[j]) == IsArabic(line[i])) j++;
            var piece = line[i..j];
            sb.Append(IsArabic(line[i]) ? ShapeArabic(piece) : piece);
            i = j;
        }
        return sb.ToString();
    }

    /// <summary>An Arabic word (or words joined by nothing else) shaped, each glyph written as its character.</summary>
    private string ShapeArabic(string word)
    {
        GlyphInfo[] glyphs;
        lock (_shaping)
        {
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(word);
            buffer.Direction = Direction.RightToLeft;
            buffer.Script = Script.Arabic;
            buffer.GuessSegmentProperties();
            _font!.Shape(buffer);
            glyphs = buffer.GlyphInfos.ToArray();
        }
        // Right to left, the glyphs come last letter first: read them back in reading order, cluster by cluster.
        Array.Reverse(glyphs);
        var sb = new StringBuilder(word.Length);
        for (var k = 0; k < glyphs.Length;)
        {
            var cluster = (int)glyphs[k].Cluster;
            var m = k;
            while (m < glyphs.Length && glyphs[m].Cluster == glyphs[k].Cluster) m++;
            var next = m < glyphs.Length ? (int)glyphs[m].Cluster : word.Length;
            var written = new StringBuilder();
            var whole = true;
            for (var g = k; g < m && whole; g++)
                if (_characterOf.TryGetValue(glyphs[g].Codepoint, out var c)) written.Append(char.ConvertFromUtf32(c));
                else whole = false;
            // A glyph no character maps to (a mark placed by the font): the letters as written.
            sb.Append(whole ? written.ToString() : word[cluster..Math.Max(cluster, next)]);
            k = m;
        }
        return sb.ToString();
    }

    private static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or '\u200C' or '\u200D';

    public void Dispose()
    {
        _font?.Dispose();
        _face?.Dispose();
        _blob?.Dispose();
    }
}
