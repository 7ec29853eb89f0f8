using System.Globalization;
using System.Text;

namespace ParkGuide.Engine.Text;

/// <summary>
/// Puts one line of mixed left-to-right and right-to-left text (Hebrew, Arabic) into the order
/// it is seen in, as the Unicode bidirectional algorithm does for the common case: the line's
/// direction from its first strong letter, numbers kept left to right inside a right-to-left
/// run, spaces and punctuation taking the direction of the letters around them, brackets
/// mirrored. Explicit embedding controls are not read (map names do not use them).
/// </summary>
public static class Bidi
{
    private enum Kind : byte { Left, Right, Number, Neutral, Mark }

    /// <summary>A stretch of the line in one direction: its text in reading order, and whether it runs right to left.</summary>
    public readonly record struct Run(string Text, bool RightToLeft);

    /// <summary>True when the text has a right-to-left letter: only such lines need ordering.</summary>
    public static bool HasRightToLeft(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (IsRightToLeft(r.Value)) return true;
        return false;
    }

    /// <summary>True when the line reads from the right: its first letter of a direction is Hebrew or Arabic.</summary>
    public static bool ReadsFromRight(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            var kind = KindOf(r.Value);
            if (kind is Kind.Left or Kind.Right) return kind == Kind.Right;
        }
        return false;
    }

    /// <summary>
    /// The line's runs from left to right as seen; each run's text stays in reading order. The
    /// line reads from the side of its first letter, or from the side given (a line of a paragraph
    /// reads as the paragraph does).
    /// </summary>
    public static List<Run> VisualRuns(string text, bool? fromRight = null)
    {
        var points = text.EnumerateRunes().Select(r => r.Value).ToArray();
        if (points.Length == 0) return [];
        var levels = Levels(points, fromRight);
        // Level runs in reading order, then reordered as whole runs (highest levels reversed first).
        var runs = new List<(int Start, int End, int Level)>();
        for (var i = 0; i < points.Length;)
        {
            var j = i;
            while (j < points.Length && levels[j] == levels[i]) j++;
            runs.Add((i, j, levels[i]));
            i = j;
        }
        var highest = runs.Max(r => r.Level);
        var lowestOdd = runs.Where(r => r.Level % 2 == 1).Select(r => r.Level).DefaultIfEmpty(highest + 1).Min();
        for (var level = highest; level >= lowestOdd; level--)
            for (var i = 0; i < runs.Count;)
            {
                if (runs[i].Level < level) { i++; continue; }
                var j = i;
                while (j < runs.Count && runs[j].Level >= level) j++;
                runs.Reverse(i, j - i);
                i = j;
            }
        return runs.Select(r => new Run(Join(points, r.Start, r.End), r.Level % 2 == 1)).ToList();
    }

    /// <summary>
    /// The line as drawn glyph after glyph from the left: right-to-left runs reversed (a letter's
    /// marks kept after it) with their brackets mirrored. Text without right-to-left letters comes back as it is.
    /// </summary>
    public static string Visual(string text, bool? fromRight = null)
    {
        if (!HasRightToLeft(text)) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var run in VisualRuns(text, fromRight))
        {
            if (!run.RightToLeft)
            {
                sb.Append(run.Text);
                continue;
            }
            // Reverse whole letters (a base with its marks), not single code points.
            var clusters = new List<string>();
            var e = StringInfo.GetTextElementEnumerator(run.Text);
            while (e.MoveNext()) clusters.Add(e.GetTextElement());
            for (var i = clusters.Count - 1; i >= 0; i--) sb.Append(Mirror(clusters[i]));
        }
        return sb.ToString();
    }

    /// <summary>The embedding level of each code point: even left to right, odd right to left.</summary>
    private static int[] Levels(int[] points, bool? fromRight)
    {
        var kinds = points.Select(KindOf).ToArray();
        var first = kinds.FirstOrDefault(k => k is Kind.Left or Kind.Right, Kind.Left);
        var paragraph = (fromRight ?? first == Kind.Right) ? 1 : 0;
        var start = paragraph == 1 ? Kind.Right : Kind.Left;
        // A mark takes the kind of the letter it sits on.
        for (var i = 0; i < kinds.Length; i++)
            if (kinds[i] == Kind.Mark) kinds[i] = i == 0 ? Kind.Neutral : kinds[i - 1];
        // One separator between two digits belongs to the number ("1.5", "10:30").
        for (var i = 1; i + 1 < kinds.Length; i++)
            if (kinds[i] == Kind.Neutral && points[i] is '.' or ',' or ':' or '/' && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number)
                kinds[i] = Kind.Number;
        // Numbers after left-to-right letters are part of their text.
        var lastStrong = start;
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] is Kind.Left or Kind.Right) lastStrong = kinds[i];
            else if (kinds[i] == Kind.Number && lastStrong == Kind.Left) kinds[i] = Kind.Left;
        }
        // Spaces and punctuation between letters of one direction take it; otherwise the line's.
        for (var i = 0; i < kinds.Length;)
        {
            if (kinds[i] != Kind.Neutral) { i++; continue; }
            var j = i;
            while (j < kinds.Length && kinds[j] == Kind.Neutral) j++;
            var before = i == 0 ? start : Strong(kinds[i - 1]);
            var after = j == kinds.Length ? start : Strong(kinds[j]);
            var resolved = before == after ? before : start;
            // Spaces at the line's end keep the line's direction.
            if (j == kinds.Length) resolved = start;
            for (var k = i; k < j; k++) kinds[k] = resolved;
            i = j;
        }
        return kinds.Select(k => (paragraph, k) switch
        {
            (0, Kind.Left) => 0,
            (0, Kind.Right) => 1,
            (0, _) => 2,
            (_, Kind.Right) => 1,
            _ => 2,
        }).ToArray();

        static Kind Strong(Kind k) => k == Kind.Number ? Kind.Right : k;
    }

    private static Kind KindOf(int c)
    {
        if (IsRightToLeft(c)) return (c is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) ? Kind.Number : Kind.Right;
        if (!Rune.IsValid(c)) return Kind.Neutral;
        var rune = new Rune(c);
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.DecimalDigitNumber => Kind.Number,
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => Kind.Mark,
            _ when Rune.IsLetter(rune) => Kind.Left,
            UnicodeCategory.SpacingCombiningMark or UnicodeCategory.LetterNumber => Kind.Left,
            _ => Kind.Neutral,
        };
    }

    /// <summary>Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms; Arabic-Indic digits are numbers.</summary>
    private static bool IsRightToLeft(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE or >= 0x10800 and <= 0x10FFF
            or >= 0x1E800 and <= 0x1EFFF;

    private static string Join(int[] points, int start, int end)
    {
        var sb = new StringBuilder();
        for (var i = start; i < end; i++) sb.Append(char.ConvertFromUtf32(points[i]));
        return sb.ToString();
    }

    private static string Mirror(string cluster) => cluster switch
    {
        "(" => ")", ")" => "(", "[" => "]", "]" => "[", "{" => "}", "}" => "{", "<" => ">", ">" => "<", "«" => "»", "»" => "«",
        _ => cluster,
    };
}
