using ParkGuide.Places;

namespace ParkGuide.Content;

/// <summary>
/// A park data document read and checked as a whole: every key the applying reads, under the
/// same conditions, before anything is applied. Keys that are not read are absent here.
/// </summary>
public sealed class ParkData
{
    public double scale;
    public string welcomeMessage = "";
    public ParkFeatures features = new();
    public string? infoText1;
    public string? infoButton1Name;
    public string? infoText2;
    public string? infoButton2Name;
    public string? customUrlButtonName;
    public string? customUrlButtonUrl;
    public List<PlaceRecord> rides = new();
    public List<PlaceRecord> points_of_interest = new();
    public List<PlaceRecord> restaurants = new();
    public List<PlaceRecord> games = new();
}

/// <summary>The feature switches and the sign-up texts of a park data document.</summary>
public sealed class ParkFeatures
{
    public bool showWelcomeMessage;
    public bool useBathroomFinder;
    public bool useFoodFinder;
    public bool showGamesButton;
    public bool listShowTimes;
    public bool useRetailFinder;
    public bool listRidesByGroup;
    public bool showGuestServicesButton;
    public bool useCarFinder;
    public bool showInfoText1;
    public bool showInfoText2;
    public bool showCustomUrlButton;
    public bool collectEmails;
    public string? emailCollectionText;
    public bool useCustomField1;
    public string? customField1Name;
    public bool useCustomField2;
    public string? customField2Name;
}

/// <summary>
/// One record of "rides", "points_of_interest", "restaurants" or "games". Its content is read
/// only when its name matches a place of its kind; <see cref="items"/> holds "menu" or "subGames".
/// </summary>
public sealed class PlaceRecord
{
    public string name = "";
    public bool contentRead;
    public string description = "";
    public string imageUrl = "";
    public List<string> items = new();
}

/// <summary>The kinds of place records, with their array key and the key of their list of items.</summary>
public enum PlaceKind
{
    Ride,
    PointOfInterest,
    Restaurant,
    Game,
}
