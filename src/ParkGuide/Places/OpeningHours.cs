using System.Globalization;
using System.Text.RegularExpressions;

namespace ParkGuide.Places;

/// <summary>
/// A place's opening hours as the map writes them ("Mo-Su 11:00-20:00; Dec 24,Dec 25 off"), read
/// for a guest: in words ("Daily 11:00–20:00; closed 24 and 25 December") and as the state at a
/// moment ("Open now · until 20:00", "Closed · opens 10:00"). Reads the common part of the
/// format: dates and months (single, lists, ranges), weekdays and public holidays, times, "off"
/// and "24/7"; anything else is not guessed at (null). A later rule for a day overrides an
/// earlier one, as in the format; public holidays come from the park's calendar (<see cref="PublicHolidays"/>).
/// </summary>
public sealed partial class OpeningHours
{
    private static readonly string[] Days = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];
    private static readonly string[] DayNames = ["Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday", "Sunday"];
    private static readonly string[] Months = ["Jan", "Feb", "Mar", "Apr", "May", "Jun", "Jul", "Aug", "Sep", "Oct", "Nov", "Dec"];
    private static readonly string[] MonthNames =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>One rule: the dates it holds on (none: every date), its weekdays (none: every day), its times (none: closed).</summary>
    private sealed record Rule(List<(int FromMonth, int FromDay, int ToMonth, int ToDay)> Dates, HashSet<int>? Weekdays, bool Holidays,
        List<(int From, int To)> Times, bool Off, string Words);

    private readonly List<Rule> _rules;
    private readonly bool _always;

    private OpeningHours(List<Rule> rules, bool always)
    {
        _rules = rules;
        _always = always;
    }

    /// <summary>The hours read, or null when the text says something this reader does not know.</summary>
    public static OpeningHours? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (text.Trim() == "24/7") return new OpeningHours([], true);
        var rules = new List<Rule>();
        foreach (var part in text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (ReadRule(part) is not { } rule) return null;
            rules.Add(rule);
        }
        return rules.Count == 0 ? null : new OpeningHours(rules, false);
    }

    /// <summary>The hours in plain words, or null when they cannot be read.</summary>
    public static string? Describe(string? text) => Read(text)?.Words;

    public string Words
    {
        get
        {
            if (_always) return "Open day and night, every day";
            var all = string.Join("; ", _rules.Select(r => r.Words));
            return char.ToUpperInvariant(all[0]) + all[1..];
        }
    }

    /// <summary>What the preview says when the state hangs on a public holiday this guide cannot tell.</summary>
    public const string SeeTheHours = "See the park's hours (public holidays)";

    /// <summary>
    /// The state at a local time: "Open now · until 20:00", "Closed · opens 10:00", "Closed · opens
    /// Monday 10:00", or "Closed" when no opening lies in the coming week. Rules for public holidays
    /// follow <paramref name="isHoliday"/> (true, false, or null for a day that may be one); where
    /// it cannot tell (or there is no calendar) a state that a holiday could change is not guessed:
    /// <see cref="SeeTheHours"/>.
    /// </summary>
    public string StatusAt(DateTime local, Func<DateTime, bool?>? isHoliday = null)
    {
        if (!_rules.Any(r => r.Holidays)) return Status(local, _ => false);
        var calendar = isHoliday ?? (_ => null);
        var plain = Status(local, d => calendar(d) ?? false);
        // A day that may be a holiday taken as one today only, and then every such day ahead too.
        return plain == Status(local, d => calendar(d) ?? d == local.Date) && plain == Status(local, d => calendar(d) ?? true) ? plain : SeeTheHours;
    }

    private string Status(DateTime local, Func<DateTime, bool> isHoliday)
    {
        if (_always) return "Open now · day and night";
        var minute = local.Hour * 60 + local.Minute;
        // Open now: today's spans, and yesterday's that run past midnight.
        foreach (var (from, to) in SpansOn(local.Date, isHoliday))
            if (minute >= from && minute < (to <= from ? 24 * 60 : to))
                return "Open now · until " + Clock(to);
        foreach (var (from, to) in SpansOn(local.Date.AddDays(-1), isHoliday))
            if (to <= from && minute < to)
                return "Open now · until " + Clock(to);
        var later = SpansOn(local.Date, isHoliday).Where(s => s.From > minute).Select(s => s.From).DefaultIfEmpty(-1).Min();
        if (later >= 0) return "Closed · opens " + Clock(later);
        for (var d = 1; d <= 7; d++)
        {
            var day = local.Date.AddDays(d);
            var spans = SpansOn(day, isHoliday);
            if (spans.Count > 0)
                return $"Closed · opens {(d == 1 ? "tomorrow" : DayNames[((int)day.DayOfWeek + 6) % 7])} {Clock(spans.Min(s => s.From))}";
        }
        return "Closed";
    }

    /// <summary>
    /// The opening spans of a date: those of the last rule that holds on it. A rule naming weekdays
    /// holds on them, one naming public holidays (PH) on those too, one naming neither on every day.
    /// </summary>
    private List<(int From, int To)> SpansOn(DateTime date, Func<DateTime, bool> isHoliday)
    {
        var weekday = ((int)date.DayOfWeek + 6) % 7;
        var holiday = isHoliday(date);
        Rule? last = null;
        foreach (var r in _rules)
        {
            var onDay = r.Weekdays == null && !r.Holidays || r.Weekdays?.Contains(weekday) == true || r.Holidays && holiday;
            if (!onDay) continue;
            if (r.Dates.Count > 0 && !r.Dates.Any(d => Within(date, d))) continue;
            last = r;
        }
        return last == null || last.Off ? [] : last.Times;
    }

    private static bool Within(DateTime date, (int FromMonth, int FromDay, int ToMonth, int ToDay) range)
    {
        var at = (date.Month - 1) * 100 + date.Day;
        var from = range.FromMonth * 100 + (range.FromDay == 0 ? 1 : range.FromDay);
        var to = range.ToMonth * 100 + (range.ToDay == 0 ? 31 : range.ToDay);
        return from <= to ? at >= from && at <= to : at >= from || at <= to;
    }

    private static string Clock(int minutes) =>
        minutes >= 24 * 60 ? "midnight" : string.Create(CultureInfo.InvariantCulture, $"{minutes / 60:00}:{minutes % 60:00}");

    [GeneratedRegex(@"^(?:(?<dates>(?:Jan|Feb|Mar|Apr|May|Jun|Jul|Aug|Sep|Oct|Nov|Dec)[\d\s,\-A-Za-z]*?)\s*:?\s+)?(?:(?<days>(?:Mo|Tu|We|Th|Fr|Sa|Su|PH)(?:\s*[,\-]\s*(?:Mo|Tu|We|Th|Fr|Sa|Su|PH))*)\s*)?(?<what>off|closed|\d\d:\d\d\s*-\s*\d\d:\d\d(?:\s*,\s*\d\d:\d\d\s*-\s*\d\d:\d\d)*)$", RegexOptions.IgnoreCase)]
    private static partial Regex RulePattern();

    [GeneratedRegex(@"^((?:[01]\d|2[0-4]):[0-5]\d)\s*-\s*((?:[01]\d|2[0-4]):[0-5]\d)$")]
    private static partial Regex SpanPattern();

    private static Rule? ReadRule(string rule)
    {
        var m = RulePattern().Match(rule);
        if (!m.Success) return null;
        var dates = new List<(int, int, int, int)>();
        var datesWords = m.Groups["dates"].Success ? ReadDates(m.Groups["dates"].Value, dates) : "";
        HashSet<int>? weekdays = null;
        var holidays = false;
        var daysWords = m.Groups["days"].Success ? ReadDays(m.Groups["days"].Value, out weekdays, out holidays) : "";
        if (datesWords == null || daysWords == null) return null;
        var what = m.Groups["what"].Value.Trim();
        if (what.Equals("off", StringComparison.OrdinalIgnoreCase) || what.Equals("closed", StringComparison.OrdinalIgnoreCase))
            return new Rule(dates, weekdays, holidays, [], true,
                "closed" + (datesWords.Length > 0 ? " " + datesWords : "") + (daysWords.Length > 0 ? " on " + daysWords : ""));
        var times = new List<(int, int)>();
        var spans = new List<string>();
        foreach (var span in what.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var t = SpanPattern().Match(span);
            if (!t.Success) return null;
            int from = Minutes(t.Groups[1].Value), to = Minutes(t.Groups[2].Value);
            if (from >= 24 * 60) return null;
            times.Add((from, to));
            var overnight = to <= from && to != 24 * 60;
            spans.Add($"{t.Groups[1].Value}–{(to == 24 * 60 ? "midnight" : t.Groups[2].Value)}{(overnight ? " (into the next day)" : "")}");
        }
        var when = daysWords.Length > 0 ? daysWords : datesWords.Length > 0 ? "" : "daily";
        var words = (datesWords.Length > 0 ? $"from {datesWords}: " : "") + (when.Length > 0 ? when + " " : "") + And(spans);
        return new Rule(dates, weekdays, holidays, times, false, words);
    }

    private static int Minutes(string hhmm) => int.Parse(hhmm[..2], CultureInfo.InvariantCulture) * 60 + int.Parse(hhmm[3..], CultureInfo.InvariantCulture);

    /// <summary>"Dec 24,Dec 25" → "24 and 25 December"; "Mar 15-Oct 31" → "15 March to 31 October"; "Nov-Dec" → "November to December".</summary>
    private static string? ReadDates(string text, List<(int, int, int, int)> dates)
    {
        var singles = new List<(int Month, int Day)>();
        var ranges = new List<string>();
        foreach (var item in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split('-', StringSplitOptions.TrimEntries);
            if (parts.Length > 2 || Date(parts[0], null) is not { } from) return null;
            if (parts.Length == 1)
            {
                dates.Add((from.Month, from.Day, from.Month, from.Day));
                if (from.Day == 0) ranges.Add(MonthNames[from.Month]);
                else singles.Add(from);
                continue;
            }
            if (Date(parts[1], from.Month) is not { } to) return null;
            dates.Add((from.Month, from.Day, to.Month, to.Day));
            ranges.Add($"{Say(from)} to {Say(to)}");
        }
        var phrases = new List<string>(ranges);
        foreach (var month in singles.GroupBy(s => s.Month))
            phrases.Add(And(month.Select(s => s.Day.ToString(CultureInfo.InvariantCulture))) + " " + MonthNames[month.Key]);
        return And(phrases);

        static string Say((int Month, int Day) d) => d.Day == 0 ? MonthNames[d.Month] : $"{d.Day} {MonthNames[d.Month]}";
    }

    /// <summary>"Dec 24" → (11, 24), "Oct" → (9, 0), "26" after a month → that month's 26th.</summary>
    private static (int Month, int Day)? Date(string text, int? month)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return null;
        if (words.Length == 1 && month is { } m && int.TryParse(words[0], out var day) && day is >= 1 and <= 31) return (m, day);
        var k = Array.FindIndex(Months, x => string.Equals(x, words[0], StringComparison.OrdinalIgnoreCase));
        if (k < 0 || words.Length > 2) return null;
        if (words.Length == 1) return (k, 0);
        return int.TryParse(words[1], out var d) && d is >= 1 and <= 31 ? (k, d) : null;
    }

    /// <summary>"Mo-Su" → "daily"; "Mo-Fr" → "Monday to Friday"; "Sa,Su,PH" → "Saturday, Sunday and public holidays".</summary>
    private static string? ReadDays(string text, out HashSet<int>? weekdays, out bool holidays)
    {
        var set = new HashSet<int>();
        holidays = false;
        weekdays = null;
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
            phrases.Add(ends.Length == 2 ? $"{DayNames[a]} to {DayNames[b]}" : DayNames[a]);
            for (var d = a; ; d = (d + 1) % 7)
            {
                set.Add(d);
                if (d == b) break;
            }
        }
        if (set.Count > 0) weekdays = set;
        if (set.Count == 7) return holidays ? "daily and on public holidays" : "daily";
        if (holidays) phrases.Add("public holidays");
        return And(phrases);
    }

    private static int Day(string d) => Array.FindIndex(Days, x => string.Equals(x, d, StringComparison.OrdinalIgnoreCase));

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
