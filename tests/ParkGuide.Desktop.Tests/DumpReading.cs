using System.Text.Json;

namespace ParkGuide.Desktop.Tests;

/// <summary>What the window tests read from the program's UI dump.</summary>
public static class DumpReading
{
    public static List<string> Canvases(JsonElement d) =>
        d.GetProperty("canvases").EnumerateArray().Select(c => c.GetString()!).ToList();

    public static bool Showing(JsonElement d, string canvas) => Canvases(d).Contains(canvas);

    /// <summary>The centre of a drawn button by its object name, in window pixels.</summary>
    public static (double X, double Y)? Button(JsonElement d, string name)
    {
        foreach (var c in d.GetProperty("controls").EnumerateArray())
        {
            if (c.GetProperty("name").GetString() != name || c.GetProperty("kind").GetString() != "button") continue;
            var r = c.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            return (r[0] + r[2] / 2, r[1] + r[3] / 2);
        }
        return null;
    }
}
