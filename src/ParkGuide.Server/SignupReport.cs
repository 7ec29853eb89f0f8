using System.Globalization;
using System.Text;
using ParkGuide.Server.Storage;

namespace ParkGuide.Server;

/// <summary>
/// The stored sign-ups as the park's staff read them: a table on screen, or CSV for a
/// spreadsheet. Sign-ups are stored as the app sent them, so both forms show control characters
/// as escapes ("\x1b"; a backslash itself as "\\"), never raw: nothing a guest typed can move a
/// terminal's cursor or break a spreadsheet's rows. A row whose e-mail is no address is marked.
/// </summary>
public static class SignupReport
{
    private static readonly string[] Headings =
        ["Received (UTC)", "First name", "Last name", "E-mail", "Park", "OS", "Custom 1", "Custom 2"];

    private static readonly string[] CsvHeadings =
        ["received_utc", "first_name", "last_name", "email", "park_id", "os", "custom1", "custom2", "email_is_address"];

    /// <summary>The widest a table cell gets; longer values are cut there and shown whole in the CSV.</summary>
    public const int MaxCellWidth = 40;

    /// <summary>The table's mark before a sign-up whose e-mail is no address.</summary>
    public const string NoAddressMark = "!";

    private static string?[] Cells(Signup s) =>
        [s.ReceivedUtc, s.FirstName, s.LastName, s.Email, s.ParkId, s.Os, s.Custom1, s.Custom2];

    /// <summary>
    /// RFC 4180 CSV, CRLF line ends, with a last column telling whether the e-mail is an address
    /// ("yes"/"no"). A field that a spreadsheet would run as a formula gets a leading "'" so it
    /// stays text (see <see cref="CsvField"/>). An absent custom field is an empty field.
    /// </summary>
    public static string Csv(IEnumerable<Signup> signups)
    {
        var csv = new StringBuilder();
        csv.Append(string.Join(',', CsvHeadings)).Append("\r\n");
        foreach (var signup in signups)
            csv.Append(string.Join(',', Cells(signup).Select(CsvField))).Append(',')
                .Append(EmailAddress.IsAddress(signup.Email) ? "yes" : "no").Append("\r\n");
        return csv.ToString();
    }

    /// <summary>
    /// One CSV field. A spreadsheet skips blanks and invisible characters (zero-width spaces, a
    /// byte order mark) before a formula and reads full-width and small forms of "=", "+", "-"
    /// and "@" as the signs themselves, so the guard looks past the first and folds the second.
    /// </summary>
    public static string CsvField(string? value)
    {
        var text = Escape(value ?? "");
        if (StartsFormula(text)) text = "'" + text;
        return text.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }

    private static bool StartsFormula(string text)
    {
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format) continue;
            // Full-width forms sit at a fixed distance from the plain signs; the small forms and
            // the other minus and plus signs are few enough to name.
            var plain = c is >= '\uff01' and <= '\uff5e' ? (char)(c - 0xfee0) : c;
            return plain is '=' or '+' or '-' or '@' ||
                   c is '\ufe62' or '\ufe63' or '\ufe66' or '\ufe6b' or '\u2212' or '\u2795' or '\u2796' or '\u2010' or '\u2011';
        }
        return false;
    }

    /// <summary>Control characters and the marks that turn a terminal's writing direction, as escapes.</summary>
    public static string Escape(string value)
    {
        if (!value.Any(c => Acts(c) || c == '\\')) return value;
        var b = new StringBuilder(value.Length + 8);
        foreach (var c in value)
        {
            if (c == '\\') b.Append(@"\\");
            else if (!Acts(c)) b.Append(c);
            else if (c < 0x100) b.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        return b.ToString();
    }

    private static bool Acts(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';

    /// <summary>An aligned table, one sign-up a line, with a count below it.</summary>
    public static string Table(IReadOnlyList<Signup> signups)
    {
        if (signups.Count == 0) return "No sign-ups yet.\n";
        var headings = Headings.Prepend("").ToArray();
        var rows = signups.Select(s => Cells(s).Select(TableCell).Prepend(EmailAddress.IsAddress(s.Email) ? "" : NoAddressMark).ToArray()).ToList();
        var widths = headings.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
        var table = new StringBuilder();
        void Line(IReadOnlyList<string> cells) =>
            table.Append(string.Join("  ", cells.Select((c, i) => c.PadRight(widths[i]))).TrimEnd()).Append('\n');
        Line(headings);
        Line(widths.Select(w => new string('-', w)).ToArray());
        rows.ForEach(Line);
        table.Append(signups.Count == 1 ? "1 sign-up.\n" : $"{signups.Count} sign-ups.\n");
        var marked = rows.Count(r => r[0].Length > 0);
        if (marked > 0)
            table.Append(CultureInfo.InvariantCulture,
                $"{NoAddressMark} {marked} e-mail{(marked == 1 ? " is" : "s are")} not an address (name@domain.tld); --valid-only leaves {(marked == 1 ? "it" : "them")} out.\n");
        if (signups.SelectMany(Cells).Any(c => c is not null && Escape(c).Length > MaxCellWidth))
            table.Append("Long values are shortened here; --csv gives them in full.\n");
        return table.ToString();
    }

    private static string TableCell(string? value)
    {
        if (value is null) return "";
        var shown = Escape(value);
        if (shown.Length <= MaxCellWidth) return shown;
        var end = char.IsHighSurrogate(shown[MaxCellWidth - 2]) ? MaxCellWidth - 2 : MaxCellWidth - 1;
        return shown[..end] + "…";
    }
}
