using ParkGuide.Places;

namespace ParkGuide.Content;

/// <summary>
/// A park data document read and checked as a whole: every key the applying reads, under the
/// same conditions, before anything is applied. Keys that are not read are absent here.
/// </summary>
public sealed class ParkData
{
    /// <summary>
    /// The range of a sound "scale" (feet per scene unit): a map of a thousandth of a foot or of
    /// a million feet per unit is already no park, and nothing beyond keeps distances finite.
    /// </summary>
    public const double SmallestScale = 0.001, LargestScale = 1_000_000;

    public double scale;
    public string welcomeMessage = "";
    public ParkFeatures features = new();
    public string? infoText1;
    public string? infoButton1Name;
    public string? infoText2;
    public string? infoButton2Name;
    public string? customUrlButtonName;
    public string? customUrlButtonUrl;
    /// <summary>The place records of each described kind, under its park data key ("rides", "games", ...).</summary>
    public Dictionary<PlaceKind, List<PlaceRecord>> places = new();

    /// <summary>The records of a kind; empty when the document has none.</summary>
    public List<PlaceRecord> Records(PlaceKind kind) => places.TryGetValue(kind, out var list) ? list : [];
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
