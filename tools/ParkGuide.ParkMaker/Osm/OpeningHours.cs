/*
 * Turns an opening_hours text into an English phrase by splitting it at semicolons and translating
 * each rule on its own. One regular expression divides a rule into dates, weekdays and times (or a
 * closing word), and a separate method words each part. A null from any of those methods passes up
 * through Rule to Describe, which then gives no text at all. The name tables are fixed and nothing
 * is kept between calls, so calls do not affect one another.
 */
using System.Text.RegularExpressions;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// The map's opening_hours as a guest reads them: "Mo-Su 11:00-20:00; Dec 24,Dec 25 off" is
/// "Daily 11:00–20:00; closed 24 and 25 December". Reads the common part of the format: dates
/// and months (single, lists, ranges), weekdays and public holidays, times, "off" and "24/7";
/// anything else is not guessed at.
/// </summary>
public static partial class OpeningHours
{
    /// <summary>
    /// Days and DayNames share their indexes, as do Months and MonthNames, so an entry moved in one
    /// table must move in its partner. Days must also run in week order, because DaysPhrase steps
    /// through the indexes to fill a range.
    /// </summary>
    private static readonly string[] Days = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];
    private static readonly string[] DayNames = ["Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday", "Sunday"];
    private static readonly string[] Months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];
    private static readonly string[] MonthNames =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>The hours in plain words, or null when the text says something this reader does not know.</summary>
    public static string? Describe(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var rules = text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var phrases = new List<string>();
        foreach (var rule in rules)
        {
            // One unread rule drops the whole text, since showing the rest could hide an exception
            // such as a closed day.
            if (Rule(rule) is not { } phrase) return null;
            phrases.Add(phrase);
        }
        if (phrases.Count == 0) return null;
        var all = string.Join("; ", phrases);
        // Only the very first letter is raised; later rules stay in lower case after their
        // semicolon.
        return char.ToUpperInvariant(all[0]) + all[1..];
    }

    private static string? Rule(string rule)
    {
        if (rule == "24/7") return "open day and night, every day";
        var m = RulePattern().Match(rule);
        if (!m.Success) return null;
        // An empty string means the part is absent, null that it is present but not understood;
        // only null rejects the rule.
        var dates = m.Groups["dates"].Success ? DatesPhrase(m.Groups["dates"].Value) : "";
        var days = m.Groups["days"].Success ? DaysPhrase(m.Groups["days"].Value) : "";
        if (dates == null || days == null) return null;
        var what = m.Groups["what"].Value.Trim();
        if (what is "off" or "closed")
            return "closed" + (dates.Length > 0 ? " " + dates : "") + (days.Length > 0 ? " on " + days : "");
        var times = TimesPhrase(what);
        if (times == null) return null;
        // "daily" is filled in only when the rule names neither days nor dates. "Mar-Oct Sa,Su
        // 10:00-18:00" becomes "from March to October: Saturday and Sunday 10:00–18:00", and
        // without "Sa,Su" the times follow the colon directly.
        var when = days.Length > 0 ? days : dates.Length > 0 ? "" : "daily";
        return (dates.Length > 0 ? $"from {dates}: " : "").Replace("from on ", "on ", StringComparison.Ordinal) + (when.Length > 0 ? when + " " : "") + times;
    }

    /// <summary>
    /// The dates group accepts any letters, so it has to match lazily: a greedy match would swallow
    /// the weekdays after it. Hours need two digits here, so "9:00-17:00" does not match, but their
    /// range is left to TimeSpanPattern.
    /// </summary>
    [GeneratedRegex(@"^(?:(?<dates>(?:Jan|Feb|Mar|Apr|May|Jun|Jul|Aug|Sep|Oct|Nov|Dec)[\d\s,\-A-Za-z]*?)\s*:?\s+)?(?:(?<days>(?:Mo|Tu|We|Th|Fr|Sa|Su|PH)(?:\s*[,\-]\s*(?:Mo|Tu|We|Th|Fr|Sa|Su|PH))*)\s*)?(?<what>off|closed|\d\d:\d\d\s*-\s*\d\d:\d\d(?:\s*,\s*\d\d:\d\d\s*-\s*\d\d:\d\d)*)$", RegexOptions.IgnoreCase)]
    private static partial Regex RulePattern();

    /// <summary>"Dec 24,Dec 25" → "24 and 25 December"; "Mar 15-Oct 31" → "15 March to 31 October"; "Nov-Dec" → "November to December".</summary>
    private static string? DatesPhrase(string text)
    {
        var items = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var singles = new List<(int Month, int Day)>();
        var ranges = new List<string>();
        foreach (var item in items)
        {
            var parts = item.Split('-', StringSplitOptions.TrimEntries);
            if (parts.Length > 2) return null;
            var from = Date(parts[0], null);
            if (from == null) return null;
            if (parts.Length == 1)
            {
                if (from.Value.Day == 0) ranges.Add(MonthNames[from.Value.Month]);
                else singles.Add(from.Value);
                continue;
            }
            // The start's month is handed on so that a bare day can end the range: "Dec 24-26"
            // gives "24 December to 26 December". A list item gets no such month, so "Dec 24,25"
            // is rejected.
            var to = Date(parts[1], from.Value.Month);
            if (to == null) return null;
            ranges.Add($"{Say(from.Value)} to {Say(to.Value)}");
        }
        var phrases = new List<string>(ranges);
        // Single days are gathered by month so that the month is said once, after its days; ranges
        // and whole months come before them, whatever the written order.
        foreach (var month in singles.GroupBy(s => s.Month))
            phrases.Add(And(month.Select(s => s.Day.ToString(System.Globalization.CultureInfo.InvariantCulture))) + " " + MonthNames[month.Key]);
        return And(phrases);

        static string Say((int Month, int Day) d) => d.Day == 0 ? MonthNames[d.Month] : $"{d.Day} {MonthNames[d.Month]}";
    }

    /// <summary>"Dec 24" → (11, 24), "Oct" → (9, 0), "26" after a month → that month's 26th.</summary>
    private static (int Month, int Day)? Date(string text, int? month)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 1 && month is { } m && int.TryParse(words[0], out var day) && day is >= 1 and <= 31) return (m, day);
        var k = Array.FindIndex(Months, x => string.Equals(x, words[0], StringComparison.OrdinalIgnoreCase));
        if (k < 0 || words.Length > 2) return null;
        if (words.Length == 1) return (k, 0);
        return int.TryParse(words[1], out var d) && d is >= 1 and <= 31 ? (k, d) : null;
    }

    /// <summary>"Mo-Su" → "daily"; "Mo-Fr" → "Monday to Friday"; "Sa,Su,PH" → "Saturday, Sunday and public holidays".</summary>
    private static string? DaysPhrase(string text)
    {
        var set = new SortedSet<int>();
        var holidays = false;
        var phrases = new List<string>();
        foreach (var item in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (string.Equals(item, "PH", StringComparison.OrdinalIgnoreCase))
            {
                holidays = true;
                continue;
            }
            var ends = item.Split('-', StringSplitOptions.TrimEntries);
            var a = Day(ends[0]);
            var b = ends.Length == 2 ? Day(ends[1]) : a;
            if (a < 0 || b < 0 || ends.Length > 2) return null;
            if (ends.Length == 2) phrases.Add($"{DayNames[a]} to {DayNames[b]}");
            else phrases.Add(DayNames[a]);
            // The day is added before the end is tested, so a single day runs once and "Mo-Su"
            // fills all seven. The modulo lets a range cross the week's end: "Sa-Mo" adds 5, 6 and
            // 0.
            for (var d = a; ; d = (d + 1) % 7)
            {
                set.Add(d);
                if (d == b) break;
            }
        }
        // The set, not the wording, decides on "daily", so "Mo-Fr,Sa,Su" counts as well. Public
        // holidays are tracked apart because they are no day of the week.
        if (set.Count == 7) return holidays ? "daily and on public holidays" : "daily";
        if (holidays) phrases.Add("public holidays");
        return And(phrases);
    }

    private static int Day(string d) => Array.FindIndex(Days, x => string.Equals(x, d, StringComparison.OrdinalIgnoreCase));

    /// <summary>"11:00-14:00,17:00-22:00" → "11:00–14:00 and 17:00–22:00".</summary>
    private static string? TimesPhrase(string text)
    {
        var spans = new List<string>();
        foreach (var span in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var m = TimePattern().Match(span);
            if (!m.Success) return null;
            var (from, to) = (m.Groups[1].Value, m.Groups[2].Value);
            // Both times are zero-padded, so ordinal text order is clock order. "18:00-02:00" is
            // marked as running into the next day, and so is a span whose two times are equal.
            var overnight = string.CompareOrdinal(to, from) <= 0 && to != "24:00";
            spans.Add($"{from}–{(to == "24:00" ? "midnight" : to)}{(overnight ? " (into the next day)" : "")}");
        }
        return spans.Count == 0 ? null : And(spans);
    }

    private static Regex TimePattern() => TimeSpanPattern();

    /// <summary>
    /// Checks the ranges that RulePattern leaves open: "25:00-26:00" passes there and fails here.
    /// TimesPhrase reads the start and end as groups 1 and 2, so their order matters.
    /// </summary>
    [GeneratedRegex(@"^((?:[01]\d|2[0-4]):[0-5]\d)\s*-\s*((?:[01]\d|2[0-4]):[0-5]\d)$")]
    private static partial Regex TimeSpanPattern();

    private static string And(IEnumerable<string> items)
    {
        var list = items.ToList();
        return list.Count switch
        {
            0 => "",
            1 => list[0],
            _ => string.Join(", ", list.Take(list.Count - 1)) + " and " + list[^1],
        };
    }
}
