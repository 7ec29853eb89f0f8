namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// The words of the names the builder makes for places the data leaves unnamed ("Toilets by the
/// Krokobahn", "Toilets in the north-east"), in the guide's language where the builder knows it
/// (German), else in English. The German names take no article ("Toiletten nahe Krokobahn"), since
/// a place's name does not tell its gender.
/// </summary>
public sealed class NameWords
{
    private static readonly string[] CompassEnglish = ["east", "north-east", "north", "north-west", "west", "south-west", "south", "south-east"];
    private static readonly string[] CompassGerman = ["im Osten", "im Nordosten", "im Norden", "im Nordwesten", "im Westen", "im Südwesten", "im Süden", "im Südosten"];

    /// <summary>The kinds' English words (as the tags give them) in German; a word not here is said by its kind's general one.</summary>
    private static readonly Dictionary<string, string> German = new(StringComparer.Ordinal)
    {
        ["Toilets"] = "Toiletten",
        ["First aid"] = "Erste Hilfe",
        ["Restaurant"] = "Restaurant",
        ["Fast food"] = "Imbiss",
        ["Café"] = "Café",
        ["Ice cream"] = "Eis",
        ["Food court"] = "Gastronomie",
        ["Animal enclosure"] = "Tiergehege",
        ["Petting zoo"] = "Streichelzoo",
        ["Wildlife park"] = "Wildpark",
        ["Aviary"] = "Voliere",
        ["Zoo"] = "Zoo",
        ["Viewpoint"] = "Aussichtspunkt",
        ["Sight"] = "Sehenswürdigkeit",
        ["Attraction"] = "Attraktion",
        ["Carousel"] = "Karussell",
        ["Swing carousel"] = "Kettenkarussell",
        ["Big wheel"] = "Riesenrad",
        ["Roller coaster"] = "Achterbahn",
        ["Drop tower"] = "Freifallturm",
        ["Log flume"] = "Wildwasserbahn",
        ["Water slide"] = "Wasserrutsche",
        ["Boat ride"] = "Bootsfahrt",
        ["Pirate ship"] = "Piratenschiff",
        ["Bumper car"] = "Autodrom",
        ["Maze"] = "Irrgarten",
        ["Summer toboggan"] = "Sommerrodelbahn",
        ["Train"] = "Bahn",
        ["Tickets"] = "Kasse",
        ["Information"] = "Information",
        ["Shop"] = "Geschäft",
        ["Souvenir shop"] = "Souvenirgeschäft",
        ["Gift shop"] = "Geschenkeladen",
        ["Toys shop"] = "Spielwarengeschäft",
        ["Kiosk shop"] = "Kiosk",
    };

    private readonly bool _german;

    private NameWords(bool german) => _german = german;

    /// <summary>The words for a language code (--lang); English for any language but German.</summary>
    public static NameWords For(string? lang) =>
        new(lang != null && (lang == "de" || lang.StartsWith("de-", StringComparison.Ordinal)));

    /// <summary>The guest's word for the place's kind, from its English one.</summary>
    public string Kind(OsmPlace p)
    {
        if (!_german) return p.KindLabel;
        if (German.TryGetValue(p.KindLabel, out var word)) return word;
        return p.Kind switch
        {
            PlaceKind.Ride => "Attraktion",
            PlaceKind.Store => "Geschäft",
            PlaceKind.Restaurant => "Gastronomie",
            PlaceKind.PointOfInterest => "Sehenswürdigkeit",
            _ => p.KindLabel,
        };
    }

    /// <summary>"Toilets by the Krokobahn", "Toiletten nahe Krokobahn".</summary>
    public string By(OsmPlace p, string neighbour) => _german ? $"{Kind(p)} nahe {neighbour}" : $"{Kind(p)} by the {neighbour}";

    /// <summary>"Toilets in the north-east", "Toiletten im Nordosten"; sector 0 is east, counted anticlockwise; -1 the middle.</summary>
    public string Where(OsmPlace p, int sector) => sector < 0
        ? _german ? $"{Kind(p)} in der Mitte" : $"{Kind(p)} in the middle"
        : _german ? $"{Kind(p)} {CompassGerman[sector]}" : $"{Kind(p)} in the {CompassEnglish[sector]}";
}
