using System.Globalization;

namespace ParkGuide.Content;

/// <summary>
/// The build settings of one park, read from parks/&lt;park&gt;/park.json into <see cref="Config"/>
/// and <see cref="Park"/>. The two base addresses there are the published hosts; a run may
/// point them elsewhere (the embedded server, a staging host).
/// </summary>
public sealed record ParkSettings(
    string PARK_NAME, int PARK_ID, bool TEST_APP, string HOST, string S3, float PARK_SCALE,
    Vec2 frontGateCoords, Vec2 parkBounds1, Vec2 parkBounds2)
{
    /// <summary>Walking distances are also given in metres (optional key "SHOW_METRES", false when absent).</summary>
    public bool SHOW_METRES { get; init; }

    /// <summary>The park's country as its two-letter code, or with its region ("DE-BY") (optional key "COUNTRY"): its public holidays for the opening hours.</summary>
    public string? COUNTRY { get; init; }

    public const string FileName = "park.json";

    /// <summary>Reads the settings; a bad file fails with the key and what was found.</summary>
    public static ParkSettings Load(string parkDir)
    {
        var file = System.IO.Path.Combine(parkDir, FileName);
        string text;
        try { text = RegularFile.ReadAllText(file, 1024 * 1024); }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            throw new ParkJsonException(FileName, $"cannot be read ({e.Message})");
        }
        return Parse(text);
    }

    /// <summary>Reads the settings from the text of a park.json; a bad one fails with the key and what was found.</summary>
    public static ParkSettings Parse(string text)
    {
        var doc = JsonValue.Parse(text);
        return new ParkSettings(
            doc.Text("PARK_NAME"),
            ParkId(doc),
            doc.Bool("TEST_APP"),
            TrimBase(doc.Text("HOST")),
            TrimBase(doc.Text("S3")),
            (float)doc.Real("PARK_SCALE", ParkData.SmallestScale, ParkData.LargestScale),
            LatLon(doc, "frontGateCoords"),
            LatLon(doc, "parkBounds1"),
            LatLon(doc, "parkBounds2"))
        {
            SHOW_METRES = doc.Has("SHOW_METRES") && doc.Bool("SHOW_METRES"),
            COUNTRY = doc.Has("COUNTRY") ? Country(doc.Text("COUNTRY")) : null,
        };
    }

    /// <summary>The park's number, which goes into the content addresses; it must fit the app's whole numbers.</summary>
    private static int ParkId(JsonValue doc)
    {
        var id = doc.Integer("PARK_ID");
        if (id is < int.MinValue or > int.MaxValue)
            throw new ParkJsonException("PARK_ID", string.Create(CultureInfo.InvariantCulture, $"{id} is out of range (at most {int.MaxValue})"));
        return (int)id;
    }

    private static string Country(string code) =>
        code.Length >= 2 && code[..2].All(char.IsAsciiLetterUpper)
            && (code.Length == 2 || code.Length is >= 4 and <= 6 && code[2] == '-' && code[3..].All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c)))
            ? code
            : throw new ParkJsonException("COUNTRY", $"expected a country's two capital letters (\"AT\"), or with its region (\"DE-BY\"), found \"{code}\"");

    private static Vec2 LatLon(JsonValue doc, string key)
    {
        var pair = doc.Array(key);
        if (pair.Count != 2) throw new ParkJsonException(key, $"expected [latitude, longitude], found {pair.Count} values");
        return new Vec2((float)pair[0].AsReal(-90, 90), (float)pair[1].AsReal(-180, 180));
    }

    private static string TrimBase(string url) => url.TrimEnd('/');

    /// <summary>Puts the settings into the class-level holders, with the base addresses given for this run.</summary>
    public void Apply(string? contentHost = null, string? parkServer = null)
    {
        Config.TEST_APP = TEST_APP;
        Config.HOST = TrimBase(parkServer ?? HOST);
        Config.S3 = TrimBase(contentHost ?? S3);
        Config.PARK_ID = PARK_ID;
        Config.PARK_SCALE = PARK_SCALE;
        Park.PARK_NAME = PARK_NAME;
        Park.frontGateCoords = frontGateCoords;
        Park.parkBounds1 = parkBounds1;
        Park.parkBounds2 = parkBounds2;
        Park.SHOW_METRES = SHOW_METRES;
        Park.COUNTRY = COUNTRY;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{PARK_NAME} (park {PARK_ID})");
}
