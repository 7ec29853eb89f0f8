using ParkGuide.Places;

namespace ParkGuide.Content;

/// <summary>Checks park files before the staff publish them, with the reader the app uses.</summary>
public static class ParkFileCheck
{
    /// <summary>The largest park file the app takes in, from the content host or its kept copy.</summary>
    public const long MaxDocumentBytes = Engine.Graphics.TextLimits.MaxDocumentBytes;

    /// <summary>Every key of a park data file that is missing or of the wrong kind; empty when sound.</summary>
    /// <remarks>Without a scene every place record counts as matched, so all of its keys are checked.</remarks>
    public static List<ParkJsonException> CheckParkData(string text) => CheckParkData(text, null);

    /// <summary>
    /// As the app checks a park data file against its scene: a place record's content is checked
    /// only when <paramref name="hasPlace"/> knows a place of its kind by that name.
    /// </summary>
    public static List<ParkJsonException> CheckParkData(string text, Func<PlaceKind, string, bool>? hasPlace)
    {
        var problems = new List<ParkJsonException>();
        ParkDataReader.Read(text, hasPlace, problems);
        return problems;
    }

    /// <summary>Every key of a notifications file that is missing or of the wrong kind; empty when sound.</summary>
    /// <remarks>Every record is checked as if it were new on the device and due.</remarks>
    public static List<ParkJsonException> CheckNotifications(string text)
    {
        var problems = new List<ParkJsonException>();
        JsonValue doc;
        try { doc = JsonValue.Parse(text); }
        catch (ParkJsonException e)
        {
            problems.Add(e);
            return problems;
        }
        var r = new ParkDataReader.Collector(problems);
        if (!r.Try(() => NotificationsFile.Records(doc), out var records)) return problems;
        foreach (var record in records)
        {
            r.Try(() => NotificationsFile.Id(record), out _);
            r.Try(() => record.Bool("useStartTime"), out _);
            r.Try(() => record.Integer("startTime"), out _);
            r.Try(() => record.Text("heading"), out _);
            r.Try(() => record.Text("message"), out _);
            r.Try(() => record.Bool("useNavigationTarget"), out _);
            r.Try(() => record.Text("navigationTargetName"), out _);
        }
        return problems;
    }
}
