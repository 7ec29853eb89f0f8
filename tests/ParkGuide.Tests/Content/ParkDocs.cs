/*
 * Supplies a complete park data document as a JSON tree, together with helpers that change one
 * value in it by path. Tests chain the helpers and then call ToJsonString to get the text they
 * feed to a reader. The helpers change the document they are given and return that same object.
 */
using System.Text.Json.Nodes;

namespace ParkGuide.Tests.Content;

/// <summary>A sound park data document with every switch on, to be bent by each test.</summary>
public static class ParkDocs
{
    /// <summary>
    /// The text is parsed anew on each call, so a test can change its document without touching
    /// another's. Numbers that are left alone are written back as they stand here, so 137.0 keeps
    /// its decimal point.
    /// </summary>
    public static JsonObject Sound() => JsonNode.Parse("""
    {
      "scale": 137.0,
      "welcomeMessage": "Welcome to the harbour!",
      "infoText1": "Opening hours", "infoButton1Name": "Hours",
      "infoText2": "Tickets", "infoButton2Name": "Tickets",
      "customUrlButtonName": "Our site", "customUrlButtonUrl": "https://example.org/park",
      "features": {
        "showWelcomeMessage": true, "useBathroomFinder": true, "useFoodFinder": true,
        "showGamesButton": true, "listShowTimes": true, "useRetailFinder": true,
        "listRidesByGroup": true, "showGuestServicesButton": true, "useCarFinder": true,
        "showInfoText1": true, "showInfoText2": true, "showCustomUrlButton": true,
        "collectEmails": true, "emailCollectionText": "Hear from us",
        "useCustomField1": true, "customField1Name": "Town",
        "useCustomField2": true, "customField2Name": "Age"
      },
      "rides": [ { "name": "Carousel", "description": "Round", "imageUrl": "http://img/c.png" } ],
      "points_of_interest": [ { "name": "Lighthouse", "description": "Tall", "imageUrl": "" } ],
      "restaurants": [ { "name": "Chowder", "description": "Soup", "imageUrl": "", "menu": ["Soup", "Bread"] } ],
      "games": [ { "name": "Ring Toss", "description": "Toss", "imageUrl": "", "subGames": ["Rings"] } ]
    }
    """)!.AsObject();

    /// <summary>Sets (or with null removes) a value at a dotted path such as "features.collectEmails" or "rides[0].name".</summary>
    public static JsonObject With(this JsonObject doc, string path, JsonNode? value, bool remove = false)
    {
        // For "rides[0].name" the loop steps into rides[0] and the last part, "name", is set on
        // that record. A null value without remove stores a JSON null and leaves the key in place.
        var parts = path.Split('.');
        JsonNode node = doc;
        for (var i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i]);
        var last = parts[^1];
        var obj = last.Contains('[') ? Step(node, last[..last.IndexOf('[')]) : node;
        if (last.Contains('['))
        {
            // A path ending in an index replaces that element, which must already exist; remove
            // has no effect here. A node that already has a parent cannot be assigned.
            var index = int.Parse(last[(last.IndexOf('[') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
            obj.AsArray()[index] = value;
        }
        else if (remove) obj.AsObject().Remove(last);
        else obj.AsObject()[last] = value;
        return doc;
    }

    public static JsonObject Without(this JsonObject doc, string path) => doc.With(path, null, remove: true);

    /// <summary>
    /// Takes one key with at most one index: "rides[0]" gives the first record, "features" the
    /// object itself. The key must exist, as a missing one gives null and the walk then fails.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part)
    {
        if (!part.Contains('[')) return node[part]!;
        var name = part[..part.IndexOf('[')];
        var index = int.Parse(part[(part.IndexOf('[') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
        return node[name]![index]!;
    }
}
