/*
 * Supplies the fixed wording for the park's places and the naming rule for their pictures. Texts
 * are looked up by the place's display name, while picture files are named from its slug and kind.
 * ParkGenerator takes the file name from PictureFile and picks the PNG or JPEG encoder by its
 * ending, and PictureUrl builds on the same method, so the address and the written file agree.
 * Describe tolerates a name it doesn't know; ItemsOf does not.
 */
namespace ParkGuide.ParkMaker;

/// <summary>What the park says about its places: descriptions, menus and the games played.</summary>
public static class ParkTexts
{
    /// <summary>
    /// PictureUrl puts a slash after this value, so it must not end in one itself.
    /// </summary>
    public const string ContentHost = "https://content.tellwharf.example";
    public const string ParkServer = "https://parkserver.tellwharf.example";

    /// <summary>
    /// Keys must match Place.Name character for character, including case and apostrophes. Renaming
    /// a place without renaming its key raises no error: Describe then quietly returns the name.
    /// </summary>
    private static readonly Dictionary<string, string> Descriptions = new()
    {
        ["Carousel of the Deep"] = "Ride a seahorse, a narwhal or a giant turtle around the brass-topped carousel. Gentle enough for the smallest sailors.",
        ["Harbour Wheel"] = "Twelve gondolas climb 25 metres above the wharf. On a clear day you can see the whole river mouth and the ferries crossing.",
        ["Kraken Coaster"] = "The tentacles of the Kraken twist around a figure-of-eight track with two steep drops. Minimum height 120 cm.",
        ["Tidal Twister"] = "Spin your own teacup as the turntable swirls like a whirlpool. The harder you turn the wheel, the faster you go.",
        ["Anchor Swing"] = "Chair swings fly out over the park from the anchor-topped mast. Best at sunset.",
        ["Lighthouse Drop"] = "Ride up the striped lighthouse tower and drop 20 metres in under two seconds. Minimum height 130 cm.",
        ["Dockside Dodgems"] = "Bumper cars in the old net loft. Steer clear of the harbour master.",
        ["Wave Runner Flume"] = "Climb the rocky mountain by boat and splash down into the lagoon. You will get wet.",
        ["Seagull Flyer"] = "Little gulls circle the mast and rise and fall at the pilot's command. For families with young children.",
        ["Crow's Nest Tower"] = "A slow climb up the ship's mast to a crow's nest with a view over the town and the river.",
        ["Pirate Galleon"] = "The swinging ship rocks higher and higher over the water until it seems to stand on end.",
        ["Lobster Bumper Boats"] = "Captain a lobster boat in the harbour pool and bump your crew mates. Life jackets provided.",
        ["Salt & Anchor Grill"] = "Grilled fish, burgers and salads on the terrace by the middle avenue. Seats 120 inside and out.",
        ["Galley Cafe"] = "Coffee, cakes and sandwiches in a ship's galley by the promenade.",
        ["Fishmonger's Chippy"] = "Freshly fried fish and chips wrapped in paper, eaten on the quay.",
        ["Lighthouse Ice Cream Parlour"] = "Twenty flavours of ice cream, sundaes and milkshakes under the pink awning.",
        ["Ring Toss Wharf"] = "Ring a bottle, win a prize. The stalls on the wharf have entertained visitors since the old fish market days.",
        ["Fisher's Fair"] = "Classic fairground games with a fishing theme. Every player wins something.",
        ["Cannonball Gallery"] = "Fire water cannons at the pirate targets and race your friends.",
        ["Old Customs House"] = "Built in 1868 to collect duties on the ships' cargo, the customs house now holds a small exhibition on the harbour's history.",
        ["Harbour Bandstand"] = "The bandstand hosts the harbour brass band on weekend afternoons. Check the notice board for times.",
        ["Tellwharf Lighthouse"] = "The old harbour light at the end of the east pier, lit every evening at dusk.",
        ["Mariners' Memorial"] = "An anchor in memory of the fishers and sailors of Tellwharf who were lost at sea.",
    };

    /// <summary>
    /// A place without an entry gets its own name as the description, so callers receive some text
    /// even for places nobody has described.
    /// </summary>
    public static string Describe(Place p) => Descriptions.TryGetValue(p.Name, out var d) ? d : p.Name;

    /// <summary>
    /// For a place that isn't a ride, with slug "galley-cafe", the part after the host is
    /// "/pictures/galley-cafe.jpg". ParkGenerator writes that file under content/pictures, so the
    /// folder name has to stay the same in both.
    /// </summary>
    public static string PictureUrl(Place p) => $"{ContentHost}/pictures/{PictureFile(p)}";

    /// <summary>Pictures of rides are PNG; the others JPEG (photos of buildings compress better so).</summary>
    public static string PictureFile(Place p) => p.Slug + (p.Kind == PlaceKind.Ride ? ".png" : ".jpg");

    /// <summary>The one place shown without a picture.</summary>
    public const string NoPicture = "Mariners' Memorial";

    /// <summary>The items a place's record lists: a restaurant's dishes, a game's sub-games.</summary>
    public static string[] ItemsOf(Place p) => p.Kind == PlaceKind.Restaurant ? Menus[p.Name] : SubGames[p.Name];

    /// <summary>
    /// ItemsOf indexes this directly, so a restaurant missing here throws KeyNotFoundException.
    /// Dish names repeat between menus ("Lemonade" is on two of them), so a dish name alone doesn't
    /// identify a restaurant.
    /// </summary>
    public static readonly Dictionary<string, string[]> Menus = new()
    {
        ["Salt & Anchor Grill"] = ["Fish and Chips", "Grilled Salmon", "Harbour Burger", "Caesar Salad", "Lemonade", "Sticky Toffee Pudding"],
        ["Galley Cafe"] = ["Cappuccino", "Cinnamon Bun", "Prawn Sandwich", "Hot Chocolate", "Lemonade"],
        ["Fishmonger's Chippy"] = ["Fish and Chips", "Battered Sausage", "Mushy Peas", "Scampi Basket", "Harbour Burger"],
        ["Lighthouse Ice Cream Parlour"] = ["Vanilla Cone", "Sea Salt Caramel Sundae", "Strawberry Milkshake", "Hot Chocolate"],
    };

    /// <summary>
    /// ItemsOf comes here for every kind other than Restaurant. A ride or a shop therefore throws
    /// KeyNotFoundException, and callers must ask just for restaurants and for the games listed
    /// here.
    /// </summary>
    public static readonly Dictionary<string, string[]> SubGames = new()
    {
        ["Ring Toss Wharf"] = ["Bottle Ring Toss", "Lobster Pot Hoopla"],
        ["Fisher's Fair"] = ["Hook-a-Duck", "Net the Fish", "Buoy Bowling"],
        ["Cannonball Gallery"] = ["Water Cannon Race", "Cannonball Alley", "Sink the Pirate"],
    };

    /// <summary>
    /// Joined into one line without breaks; the space before the closing quote keeps the two
    /// sentences apart.
    /// </summary>
    public const string WelcomeMessage =
        "Welcome aboard! Tellwharf is open from 10:00 to 20:00 today. Tap any ride, restaurant or game on the map for details, " +
        "or open the menu to find food, games and the nearest restrooms.";

    /// <summary>
    /// The first line acts as a heading, set off by a blank line (two \n). The hours are plain text
    /// here and in WelcomeMessage, so a change of hours has to be made in both.
    /// </summary>
    public const string InfoText1 =
        "Opening hours\n\nMonday to Friday: 10:00 to 18:00\nSaturday and Sunday: 10:00 to 20:00\n\n" +
        "Rides close 30 minutes before the park. The Harbour Wheel stays open until the lighthouse is lit.";

    /// <summary>
    /// Laid out like InfoText1, heading first. The height limits themselves stand in the ride
    /// descriptions, so a new limit is entered there and not here.
    /// </summary>
    public const string InfoText2 =
        "Park rules\n\nPlease keep to the walkways and piers. Children under 8 must be with an adult on the piers. " +
        "Height limits are shown at each ride entrance. Dogs on a lead are welcome except on rides.";
}
