using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>The build settings, the content host's documents and the README of a park built from map data.</summary>
public static class OsmContent
{
    /// <summary>The kinds that the park data describes (and so the preview screen shows).</summary>
    public static bool HasRecord(PlaceKind kind) => PlaceKinds.Of(kind).Described;

    public const string Attribution = "Map data © OpenStreetMap contributors, under the Open Database Licence (ODbL 1.0).";

    public static JsonObject ParkSettings(OsmPark park)
    {
        var settings = Settings(park);
        if (park.Country is { } country) settings["COUNTRY"] = country;
        return settings;
    }

    private static JsonObject Settings(OsmPark park) => new()
    {
        ["PARK_NAME"] = park.Name,
        ["PARK_ID"] = park.Id,
        ["TEST_APP"] = false,
        ["HOST"] = $"https://parkserver.{park.Slug}.example",
        ["S3"] = ContentHost(park),
        ["PARK_SCALE"] = OsmPark.ParkScaleFeet,
        ["frontGateCoords"] = new JsonArray(Geo.Dec(park.GateNode.Lat), Geo.Dec(park.GateNode.Lon)),
        // North-west corner (largest latitude, smallest longitude), then south-east.
        ["parkBounds1"] = new JsonArray(Geo.Dec(park.Box.North), Geo.Dec(park.Box.West)),
        ["parkBounds2"] = new JsonArray(Geo.Dec(park.Box.South), Geo.Dec(park.Box.East)),
        ["SHOW_METRES"] = !park.Options.Imperial,
    };

    public static JsonObject ParkData(OsmPark park)
    {
        var unreachable = park.CutOff();
        var pictures = Pictures(park).ToDictionary(x => x.Place, x => x.File);
        JsonArray Records(PlaceKindRow kind) => new(park.Places.Where(p => p.Kind == kind.Kind && !unreachable.Contains(p)).Select(p =>
        {
            var r = new JsonObject { ["name"] = p.Name, ["description"] = p.Description, ["imageUrl"] = pictures.TryGetValue(p, out var file) ? $"{ContentHost(park)}/pictures/{file}" : "" };
            if (kind.ItemsKey != null) r[kind.ItemsKey] = new JsonArray(p.Menu.Select(m => (JsonNode)m).ToArray());
            // Its own hours, else the park's: the preview tells whether it is open at the guest's time.
            if ((p.Hours ?? p.Tag("opening_hours") ?? park.OpeningHours) is { } open) r["openingHours"] = open;
            return (JsonNode)r;
        }).ToArray());
        bool Any(PlaceKind k) => park.Places.Any(p => p.Kind == k && !unreachable.Contains(p));

        var hours = park.OpeningHours;
        var doc = new JsonObject
        {
            ["scale"] = OsmPark.ParkScaleFeet,
            ["features"] = new JsonObject
            {
                ["showWelcomeMessage"] = true,
                ["useBathroomFinder"] = Any(PlaceKind.Bathroom),
                ["useFoodFinder"] = Any(PlaceKind.Restaurant),
                ["showGamesButton"] = Any(PlaceKind.Game),
                ["listShowTimes"] = false,
                ["useRetailFinder"] = false,
                ["listRidesByGroup"] = Any(PlaceKind.Ride),
                ["showGuestServicesButton"] = Any(PlaceKind.GuestRelations),
                ["useCarFinder"] = false,
                ["showInfoText1"] = hours != null,
                ["showInfoText2"] = true,
                ["showCustomUrlButton"] = park.Website != null,
                ["collectEmails"] = park.Options.SignUp,
            },
            ["welcomeMessage"] = $"Welcome to {park.Name}! Tap a ride or a restaurant on the map for details, or open the menu to find food and the nearest toilets." +
                                 (park.Options.SignUp ? " Would you like to hear from us about events and offers?" : ""),
        };
        if (park.Options.SignUp)
        {
            var features = (JsonObject)doc["features"]!;
            features["emailCollectionText"] = $"Hear from {park.Name} first: leave your name and e-mail address and we will send you news of events, new rides and offers.";
            features["useCustomField1"] = false;
            features["useCustomField2"] = false;
        }
        if (hours != null)
        {
            // Hours the reader cannot put in words are shown as the park mapped them.
            doc["infoText1"] = $"Opening hours\n\n{OpeningHours.Describe(hours) ?? hours}";
            doc["infoButton1Name"] = "Opening Hours";
        }
        doc["infoText2"] = $"About this map\n\n{Attribution} The map of {park.Name} is built from it.";
        doc["infoButton2Name"] = "Map Data";
        // The park's own texts over the ones made from the map.
        foreach (var (key, text) in park.Own?.Texts ?? [])
        {
            doc[key] = text;
            if (key == "infoText1") ((JsonObject)doc["features"]!)["showInfoText1"] = true;
        }
        if (doc["infoText1"] != null && doc["infoButton1Name"] == null) doc["infoButton1Name"] = "Information";
        if (park.Website != null)
        {
            doc["customUrlButtonName"] = "Website";
            doc["customUrlButtonUrl"] = park.Website;
        }
        foreach (var kind in PlaceKinds.Described) doc[kind.DataKey!] = Records(kind);
        return doc;
    }

    private static string ContentHost(OsmPark park) => $"https://content.{park.Slug}.example";

    /// <summary>
    /// The picture file of each place the preview shows (and a route reaches): its number and its
    /// name in plain letters, so every address is plain ASCII whatever the script of the name.
    /// </summary>
    public static IEnumerable<(OsmPlace Place, string File)> Pictures(OsmPark park)
    {
        var cut = park.CutOff();
        var n = 0;
        foreach (var p in park.Places.Where(p => HasRecord(p.Kind) && !cut.Contains(p)))
        {
            var letters = string.Concat(p.Name.ToLowerInvariant().Select(Plain));
            while (letters.Contains("--", StringComparison.Ordinal)) letters = letters.Replace("--", "-", StringComparison.Ordinal);
            letters = letters.Trim('-');
            var extension = park.Own?.Pictures.TryGetValue(p, out var own) == true ? own.Extension : ".jpg";
            yield return (p, $"{++n:00}{(letters.Length > 0 ? "-" + letters[..Math.Min(40, letters.Length)] : "")}{extension}");
        }
    }

    private const string Accented = "àáâãäåāăąçćčďđèéêëēėęěìíîïīįłñńňòóôõöøōőœŕřśšşţťùúûüūůűųýÿźżž";
    private const string Unaccented = "aaaaaaaaacccddeeeeeeeeiiiiiilnnnooooooooorrsssttuuuuuuuuyyzzz";

    /// <summary>A letter in plain ASCII for a file name: "ü" → "u", "ß" → "ss"; other scripts and signs become "-".</summary>
    private static string Plain(char c) => c switch
    {
        >= 'a' and <= 'z' or >= '0' and <= '9' => c.ToString(),
        'ß' => "ss",
        _ when Accented.IndexOf(c, StringComparison.Ordinal) is var i and >= 0 => Unaccented[i].ToString(),
        _ => "-",
    };

    public static JsonObject Notifications() => new() { ["notifications"] = new JsonArray() };

    public static string Readme(OsmPark park, string sourceFile, string licenceNotice, string command)
    {
        var counts = string.Join(", ", park.Places.GroupBy(p => p.Kind).OrderBy(g => g.Key)
            .Select(g => $"{g.Count()} {g.Key switch { PlaceKind.Bathroom => "toilets", PlaceKind.FirstAid => "first aid", _ => g.Key.ToString().ToLowerInvariant() + (g.Count() == 1 ? "" : "s") }}"));
        return $"""
            # {Printable.Escape(park.Name)}

            Built from OpenStreetMap data ({Printable.Escape(sourceFile)}) by the park maker: {park.Walks.Nodes.Count} walkway nodes, {counts}.
            Everything in this folder except the source file{(park.Options.ContentFile != null ? $" and the park's own content ({Path.GetFileName(park.Options.ContentFile)})" : "")} is written by the builder; do not edit it by
            hand (a test rebuilds it and compares). To rebuild it:

                {Printable.Escape(command)}

            The builder prints what it could not place (walkways the front gate does not reach, places far
            from any walkway, places without a name, missing pictures).

            ## Licence of the map data

            {licenceNotice.Trim()}

            """.Replace("\r", "", StringComparison.Ordinal);
    }
}
