using PublicHoliday;

namespace ParkGuide.Places;

/// <summary>
/// The public holidays of the park's country (its two-letter code, or with its region as
/// "DE-BY"), for opening hours that name them. A date is a holiday (true), none (false), or, where
/// only some regions keep it and the park's region is not given, perhaps one (null). Known are the
/// countries whose holidays are the same all over the country, and Germany by its states; where
/// regions keep their own beyond what is known here (Swiss cantons, Spanish communities, US
/// states…) a national calendar would call a closed day open, so those countries have none.
/// </summary>
public static class PublicHolidays
{
    private static readonly Dictionary<string, Func<IPublicHolidays>> Countries = new(StringComparer.Ordinal)
    {
        ["AT"] = () => new AustriaPublicHoliday(),
        ["BE"] = () => new BelgiumPublicHoliday(),
        ["CZ"] = () => new CzechRepublicPublicHoliday(),
        ["DK"] = () => new DenmarkPublicHoliday(),
        ["EE"] = () => new EstoniaPublicHoliday(),
        ["FI"] = () => new FinlandPublicHoliday(),
        ["GR"] = () => new GreecePublicHoliday(),
        ["HR"] = () => new CroatiaPublicHoliday(),
        ["HU"] = () => new HungaryPublicHoliday(),
        ["IE"] = () => new IrelandPublicHoliday(),
        ["IT"] = () => new ItalyPublicHoliday(),
        ["JP"] = () => new JapanPublicHoliday(),
        ["LT"] = () => new LithuaniaPublicHoliday(),
        ["LU"] = () => new LuxembourgPublicHoliday(),
        ["LV"] = () => new LatviaPublicHoliday(),
        ["NL"] = () => new DutchPublicHoliday(),
        ["NO"] = () => new NorwayPublicHoliday(),
        ["PL"] = () => new PolandPublicHoliday(),
        ["RO"] = () => new RomanianPublicHoliday(),
        ["SE"] = () => new SwedenPublicHoliday(),
        ["SI"] = () => new SloveniaPublicHoliday(),
        ["SK"] = () => new SlovakiaPublicHoliday(),
    };

    /// <summary>How well the holidays of a country (or country and region) are known.</summary>
    public enum Knowledge { None, NationalOnly, Whole }

    public static Knowledge Of(string? code, out Func<DateTime, bool?>? isHoliday)
    {
        isHoliday = null;
        if (string.IsNullOrEmpty(code)) return Knowledge.None;
        if (Countries.TryGetValue(code, out var make))
        {
            var calendar = make();
            isHoliday = date => calendar.IsPublicHoliday(date.Date);
            return Knowledge.Whole;
        }
        if (code == "DE")
        {
            var national = new GermanPublicHoliday { State = GermanPublicHoliday.States.ALL };
            var states = Enum.GetValues<GermanPublicHoliday.States>().Where(s => s != GermanPublicHoliday.States.ALL)
                .Select(s => new GermanPublicHoliday { State = s }).ToList();
            isHoliday = date => national.IsPublicHoliday(date.Date) ? true : states.Any(s => s.IsPublicHoliday(date.Date)) ? null : false;
            return Knowledge.NationalOnly;
        }
        if (code.StartsWith("DE-", StringComparison.Ordinal) && code[3..].All(char.IsAsciiLetterUpper)
            && Enum.TryParse<GermanPublicHoliday.States>(code[3..], out var state)
            && state != GermanPublicHoliday.States.ALL && Enum.IsDefined(state))
        {
            var calendar = new GermanPublicHoliday { State = state };
            isHoliday = date => calendar.IsPublicHoliday(date.Date);
            return Knowledge.Whole;
        }
        return Knowledge.None;
    }

    /// <summary>Whether a date is a public holiday where the park is (null: perhaps), or no calendar when this guide does not know the country's.</summary>
    public static Func<DateTime, bool?>? Of(string? code) => Of(code, out var isHoliday) == Knowledge.None ? null : isHoliday;
}
