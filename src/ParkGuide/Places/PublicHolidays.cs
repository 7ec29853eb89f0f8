using PublicHoliday;

namespace ParkGuide.Places;

/// <summary>
/// The public holidays of the park's country (its two-letter code), for opening hours that name
/// them. Only countries whose holidays are the same all over the country are known: where a
/// region keeps its own (German states, Swiss cantons, Spanish communities, US states…), a
/// national calendar would call a closed day open, so those countries have none.
/// </summary>
public static class PublicHolidays
{
    private static readonly Dictionary<string, Func<IPublicHolidays>> Countries = new(StringComparer.OrdinalIgnoreCase)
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

    /// <summary>Whether a date is a public holiday in the country, or null when this guide does not know its holidays.</summary>
    public static Func<DateTime, bool>? Of(string? country)
    {
        if (string.IsNullOrEmpty(country) || !Countries.TryGetValue(country, out var make)) return null;
        var calendar = make();
        return date => calendar.IsPublicHoliday(date.Date);
    }

    /// <summary>True when the country's holidays are known.</summary>
    public static bool Knows(string? country) => !string.IsNullOrEmpty(country) && Countries.ContainsKey(country);
}
