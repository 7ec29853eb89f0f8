using System.Text;

namespace ParkGuide.Server;

/// <summary>The stored sign-ups as the park's staff read them: a table on screen, or CSV for a spreadsheet.</summary>
public static class SignupReport
{
    private static readonly string[] Headings =
        ["Received (UTC)", "First name", "Last name", "E-mail", "Park", "OS", "Custom 1", "Custom 2"];

    private static readonly string[] CsvHeadings =
        ["received_utc", "first_name", "last_name", "email", "park_id", "os", "custom1", "custom2"];

    /// <summary>The widest a table cell gets; longer values are cut there and shown whole in the CSV.</summary>
    public const int MaxCellWidth = 40;

    private static string?[] Cells(Signup s) =>
        [s.ReceivedUtc, s.FirstName, s.LastName, s.Email, s.ParkId, s.Os, s.Custom1, s.Custom2];

    /// <summary>
    /// RFC 4180 CSV, CRLF line ends. A field that a spreadsheet would run as a formula (leading
    /// "=", "+", "-", "@", tab or carriage return, also after blanks, which spreadsheets skip)
    /// gets a leading "'" so it stays text. An absent custom field is an empty field.
    /// </summary>
    public static string Csv(IEnumerable<Signup> signups)
    {
        var csv = new StringBuilder();
        csv.Append(string.Join(',', CsvHeadings)).Append("\r\n");
        foreach (var signup in signups)
            csv.Append(string.Join(',', Cells(signup).Select(CsvField))).Append("\r\n");
        return csv.ToString();
    }

    public static string CsvField(string? value)
    {
        var text = value ?? "";
        var start = text.AsSpan().TrimStart();
        if (text.Length > 0 && (text[0] is '\t' or '\r' || (start.Length > 0 && start[0] is '=' or '+' or '-' or '@')))
            text = "'" + text;
        return text.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }

    /// <summary>An aligned table, one sign-up a line, with a count below it.</summary>
    public static string Table(IReadOnlyList<Signup> signups)
    {
        if (signups.Count == 0) return "No sign-ups yet.\n";
        var rows = signups.Select(s => Cells(s).Select(TableCell).ToArray()).ToList();
        var widths = Headings.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
        var table = new StringBuilder();
        void Line(IReadOnlyList<string> cells) =>
            table.Append(string.Join("  ", cells.Select((c, i) => c.PadRight(widths[i]))).TrimEnd()).Append('\n');
        Line(Headings);
        Line(widths.Select(w => new string('-', w)).ToArray());
        rows.ForEach(Line);
        table.Append(signups.Count == 1 ? "1 sign-up.\n" : $"{signups.Count} sign-ups.\n");
        if (signups.SelectMany(Cells).Any(c => c is not null && (c.Length > MaxCellWidth || c.Any(char.IsControl))))
            table.Append("Long or multi-line values are shortened here; --csv gives them in full.\n");
        return table.ToString();
    }

    private static string TableCell(string? value)
    {
        if (value is null) return "";
        var flat = string.Concat(value.Select(c => char.IsControl(c) ? ' ' : c));
        return flat.Length <= MaxCellWidth ? flat : flat[..(MaxCellWidth - 1)] + "…";
    }
}
