/*
 * Builds the park's three JSON documents as trees, taking places from Layout, coordinates from Geo
 * and wording from ParkTexts. The methods do not depend on one another, and each call makes a new
 * tree, which matters because a JsonNode can have only one parent. Key order here is the order
 * JsonText.Write puts into the text. The type of a number also decides its form there: an int or
 * long stays whole, a double gets a decimal point, and a decimal keeps up to seven places.
 */
using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker;

/// <summary>The build settings (park.json) and the two documents the content host serves.</summary>
public static class ContentFiles
{
    /// <summary>
    /// Coordinates go through Geo.Dec because a double would be written with four places: the
    /// gate's latitude comes out as 57.7065562, not 57.7066.
    /// </summary>
    public static JsonObject ParkSettings()
    {
        // The layout's Vector2 holds map x and z, so Y gives the latitude and X the longitude.
        var gate = Layout.FrontGate;
        return new JsonObject
        {
            ["PARK_NAME"] = "Tellwharf",
            ["PARK_ID"] = 1,
            ["TEST_APP"] = false,
            ["HOST"] = ParkTexts.ParkServer,
            ["S3"] = ParkTexts.ContentHost,
            ["PARK_SCALE"] = 137.0,
            ["frontGateCoords"] = new JsonArray(Geo.Dec(Geo.Lat(gate.Y)), Geo.Dec(Geo.Lon(gate.X))),
            // North-west corner (largest latitude, smallest longitude), then south-east.
            ["parkBounds1"] = new JsonArray(Geo.Dec(Geo.Lat(Geo.MaxZ)), Geo.Dec(Geo.Lon(Geo.MinX))),
            ["parkBounds2"] = new JsonArray(Geo.Dec(Geo.Lat(Geo.MinZ)), Geo.Dec(Geo.Lon(Geo.MaxX))),
            // A Swedish harbour: its guests read metres beside the feet.
            ["SHOW_METRES"] = true,
        };
    }

    /// <summary>
    /// Fixed texts and switches come first, then one array of records for each described kind of
    /// place. A switch and its text are independent: customField2Name is filled although
    /// useCustomField2 is false.
    /// </summary>
    public static JsonObject ParkData()
    {
        // The place without a picture keeps the imageUrl key with an empty text, so the records
        // have the same three keys.
        JsonObject Record(Place p)
        {
            return new JsonObject
            {
                ["name"] = p.Name,
                ["description"] = ParkTexts.Describe(p),
                ["imageUrl"] = p.Name == ParkTexts.NoPicture ? "" : ParkTexts.PictureUrl(p),
            };
        }
        // Lists the places of one kind in layout order; a kind without places gives an empty
        // array.
        JsonArray Records(PlaceKindRow kind)
        {
            var records = new JsonArray(Layout.Places.Where(p => p.Kind == kind.Kind).Select(p =>
            {
                var r = Record(p);
                // Kinds without an ItemsKey get no list at all. The cast turns the texts into
                // nodes, which the JsonArray constructor takes.
                if (kind.ItemsKey != null) r[kind.ItemsKey] = new JsonArray(ParkTexts.ItemsOf(p).Select(m => (JsonNode)m).ToArray());
                return (JsonNode)r;
            }).ToArray());
            // A ride that is closed for the season: the park keeps its record, the map has no such object.
            if (kind.Kind == PlaceKind.Ride) records.Add(new JsonObject { ["name"] = "Sea Serpent Splash" });
            return records;
        }

        var doc = new JsonObject
        {
            ["scale"] = 137.0,
            ["features"] = new JsonObject
            {
                ["showWelcomeMessage"] = true,
                ["useBathroomFinder"] = true,
                ["useFoodFinder"] = true,
                ["showGamesButton"] = true,
                ["listShowTimes"] = false,
                ["useRetailFinder"] = false,
                ["listRidesByGroup"] = true,
                ["showGuestServicesButton"] = true,
                ["useCarFinder"] = false,
                ["showInfoText1"] = true,
                ["showInfoText2"] = true,
                ["showCustomUrlButton"] = true,
                ["collectEmails"] = true,
                ["emailCollectionText"] = "Join the Tellwharf crew! Leave your name and e-mail address and we will send you news of events, new rides and offers.",
                ["useCustomField1"] = true,
                ["customField1Name"] = "Home town",
                ["useCustomField2"] = false,
                ["customField2Name"] = "Favourite ride",
            },
            ["welcomeMessage"] = ParkTexts.WelcomeMessage,
            ["infoText1"] = ParkTexts.InfoText1,
            ["infoButton1Name"] = "Opening Hours",
            ["infoText2"] = ParkTexts.InfoText2,
            ["infoButton2Name"] = "Park Rules",
            ["customUrlButtonName"] = "Buy Tickets",
            ["customUrlButtonUrl"] = "https://www.tellwharf.example/tickets",
        };
        // Described rows must have a DataKey, and it must be unique: setting a key that is already
        // there replaces its value, so a second kind with the same key would drop the first one's
        // records.
        foreach (var kind in PlaceKinds.Described) doc[kind.DataKey!] = Records(kind);
        return doc;
    }

    /// <summary>Seconds since 1970 of 2100-01-01 00:00 UTC: a message that waits for a long time.</summary>
    public const long FarFuture = 4102444800;

    /// <summary>
    /// Covers three cases: a plain message, one that leads to a place, and one with a start time.
    /// All keys are present in each, with 0 or an empty text where the matching switch is off. The
    /// navigation target is spelled exactly like the place's name in Layout, so renaming the wheel
    /// there means changing it here too. FarFuture is a long because it exceeds the int limit of
    /// 2147483647.
    /// </summary>
    public static JsonObject Notifications() => new()
    {
        ["notifications"] = new JsonArray(
            new JsonObject
            {
                ["notificationId"] = 1001,
                ["useStartTime"] = false,
                ["startTime"] = 0,
                ["heading"] = "Lighthouse lighting tonight",
                ["message"] = "Join us on the east pier at dusk when the Tellwharf Lighthouse is lit for the summer season. The harbour brass band plays from 19:30.",
                ["useNavigationTarget"] = false,
                ["navigationTargetName"] = "",
            },
            new JsonObject
            {
                ["notificationId"] = 1002,
                ["useStartTime"] = false,
                ["startTime"] = 0,
                ["heading"] = "Short queue at the Harbour Wheel",
                ["message"] = "The wait at the Harbour Wheel is under 5 minutes right now. Tap below for the way there.",
                ["useNavigationTarget"] = true,
                ["navigationTargetName"] = "Harbour Wheel",
            },
            new JsonObject
            {
                ["notificationId"] = 1003,
                ["useStartTime"] = true,
                ["startTime"] = FarFuture,
                ["heading"] = "A new century at Tellwharf",
                ["message"] = "Happy new year! This message waits until 1 January 2100.",
                ["useNavigationTarget"] = false,
                ["navigationTargetName"] = "",
            }),
    };
}
