using System.Globalization;
using ParkGuide.Engine.Json;

namespace ParkGuide.Content;

/// <summary>
/// The park's live ride status: for each ride, game or show whether it is open, closed or
/// delayed, the wait in minutes, the next show times and when staff last changed it. The park
/// server writes it from its console and the guide reads it; both go through <see cref="Read"/>,
/// so the server never publishes what the guide would refuse.
/// </summary>
public static class RideStatusFile
{
    public const string FileName = "rideStatus.txt";

    /// <summary>The longest wait the console takes: a whole day is already absurd.</summary>
    public const int MaxWaitMinutes = 24 * 60;
    public const int MaxShowTimes = 24;
    public const int MaxNameLength = 200;
    /// <summary>More rows than any park has places: the rest of a longer document is refused.</summary>
    public const int MaxRides = 2000;

    public static readonly string[] Statuses = ["open", "closed", "delayed"];

    /// <summary>Reads the whole document; any fault throws with the key and what was found.</summary>
    public static List<RideStatus> Read(string text)
    {
        var doc = JsonValue.Parse(text);
        var rides = doc.Array("rides");
        if (rides.Count > MaxRides) throw new ParkJsonException("rides", $"more than {MaxRides} rows");
        var all = new List<RideStatus>(rides.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ride in rides)
        {
            var name = ride.Text("name");
            if (name.Length == 0 || name.Length > MaxNameLength)
                throw new ParkJsonException(ride.Get("name").Path, $"a name must have 1 to {MaxNameLength} characters");
            if (!names.Add(name)) throw new ParkJsonException(ride.Get("name").Path, $"\"{Clip(name)}\" has a second row");
            var status = ride.Text("status");
            if (!Statuses.Contains(status))
                throw new ParkJsonException(ride.Get("status").Path, $"expected open, closed or delayed, found \"{Clip(status)}\"");
            int? wait = null;
            if (ride.Has("waitMinutes"))
            {
                var minutes = ride.Integer("waitMinutes");
                if (minutes < 0 || minutes > MaxWaitMinutes)
                    throw new ParkJsonException(ride.Get("waitMinutes").Path, $"a wait must be 0 to {MaxWaitMinutes} minutes");
                wait = (int)minutes;
            }
            var shows = ride.Has("showTimes") ? ride.TextArray("showTimes") : [];
            if (shows.Count > MaxShowTimes) throw new ParkJsonException(ride.Get("showTimes").Path, $"more than {MaxShowTimes} show times");
            foreach (var show in shows)
                if (!IsTimeOfDay(show))
                    throw new ParkJsonException(ride.Get("showTimes").Path, $"a show time is written as 14:30, found \"{Clip(show)}\"");
            var changed = ride.Integer("changed");
            all.Add(new RideStatus(name, status, wait, shows, changed));
        }
        return all;
    }

    /// <summary>The document for these rows, in the order given.</summary>
    public static string Write(IEnumerable<RideStatus> rides)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("rides");
            foreach (var ride in rides)
            {
                json.WriteStartObject();
                json.WriteString("name", ride.Name);
                json.WriteString("status", ride.Status);
                if (ride.WaitMinutes is { } wait) json.WriteNumber("waitMinutes", wait);
                json.WriteStartArray("showTimes");
                foreach (var show in ride.ShowTimes) json.WriteStringValue(show);
                json.WriteEndArray();
                json.WriteNumber("changed", ride.Changed);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>"9:05" or "14:30": hours 0 to 23, two-digit minutes.</summary>
    public static bool IsTimeOfDay(string text)
    {
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon is < 1 or > 2 || text.Length != colon + 3) return false;
        if (!int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var hours) || hours > 23) return false;
        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) && minutes <= 59;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
