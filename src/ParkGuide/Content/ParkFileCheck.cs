namespace ParkGuide.Content;

/// <summary>Checks park files before the staff publish them, with the reader the app uses.</summary>
public static class ParkFileCheck
{
    /// <summary>Every key of a park data file that is missing or of the wrong kind; empty when sound.</summary>
    public static List<ParkJsonException> CheckParkData(string text) => throw new NotImplementedException();

    /// <summary>Every key of a notifications file that is missing or of the wrong kind; empty when sound.</summary>
    public static List<ParkJsonException> CheckNotifications(string text) => throw new NotImplementedException();
}
