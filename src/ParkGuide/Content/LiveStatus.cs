using System.Globalization;

namespace ParkGuide.Content;

/// <summary>
/// The rides' live status as the guide last received it from the park: what a list row, a
/// preview and a map label say of a ride ("Closed", "Wait: 25 min"), and a status staff have
/// not touched for over an hour marked as not current.
/// </summary>
public sealed class LiveStatus
{
    /// <summary>A status older than this is shown as not current.</summary>
    public const long CurrentForSeconds = 60 * 60;

    public const string NotCurrent = "not current";

    private Dictionary<string, RideStatus> _byName = new(StringComparer.Ordinal);

    /// <summary>Raised on the main thread whenever a new document was taken in.</summary>
    public event Action? Changed;

    public int Count => _byName.Count;

    /// <summary>Takes a whole document's rows in place of the last ones.</summary>
    public void Apply(IEnumerable<RideStatus> rows)
    {
        var next = new Dictionary<string, RideStatus>(StringComparer.Ordinal);
        foreach (var row in rows) next[row.Name] = row;
        _byName = next;
        Changed?.Invoke();
    }

    public RideStatus? Of(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// The short text of a ride's status: "Closed", "Delayed", "Wait: 25 min", "Delayed · Wait: 10 min",
    /// with " (not current)" when it is over an hour old; "" when the park said nothing of it.
    /// </summary>
    public string Short(string name, long nowUnixSeconds)
    {
        if (Of(name) is not { } s) return "";
        var wait = s.WaitMinutes is { } w ? "Wait: " + w.ToString(CultureInfo.InvariantCulture) + " min" : "";
        var text = s.Status switch
        {
            "closed" => "Closed",
            "delayed" => wait.Length > 0 ? "Delayed · " + wait : "Delayed",
            _ => wait,
        };
        if (text.Length == 0) return "";
        return IsCurrent(s, nowUnixSeconds) ? text : text + " (" + NotCurrent + ")";
    }

    /// <summary>The preview's text: the short one and the next show times ("Shows: 14:00, 16:30").</summary>
    public string Long(string name, long nowUnixSeconds)
    {
        var text = Short(name, nowUnixSeconds);
        if (Of(name) is not { ShowTimes.Count: > 0 } s || s.Status == "closed") return text;
        var shows = "Shows: " + string.Join(", ", s.ShowTimes);
        return text.Length == 0 ? shows : text + " · " + shows;
    }

    public static bool IsCurrent(RideStatus s, long nowUnixSeconds) => nowUnixSeconds - s.Changed <= CurrentForSeconds;

    /// <summary>
    /// The order of the rides list sorted by wait: shortest known wait first, then open rides
    /// with no wait given, then delayed ones without a wait, closed ones last; a status that is
    /// not current counts as none.
    /// </summary>
    public (int Rank, int Wait) WaitKey(string name, long nowUnixSeconds)
    {
        if (Of(name) is not { } s || !IsCurrent(s, nowUnixSeconds)) return (2, 0);
        if (s.Status == "closed") return (4, 0);
        if (s.WaitMinutes is { } w) return (1, w);
        return s.Status == "delayed" ? (3, 0) : (2, 0);
    }
}
