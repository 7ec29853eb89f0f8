using System.Text.Json;

namespace ParkGuide.Desktop.Tests;

/// <summary>The data folder of a returning guest of the demo park: the welcome and today's messages are seen, so the map is in plain view.</summary>
public static class ReturningGuest
{
    public static string DemoPark => Path.Combine(Repo.Root, "parks", "tellwharf");

    public static string Data(string temp)
    {
        var data = Path.Combine(temp, "data");
        var preferences = new Preferences(Path.Combine(data, "preferences.json"), new DebugLog());
        preferences.SetInt("WelcomeMessageAlreadyShown", 1);
        using var messages = JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoPark, "content", "1", "notifications.txt")));
        foreach (var m in messages.RootElement.GetProperty("notifications").EnumerateArray())
            preferences.SetInt("message_" + m.GetProperty("notificationId").GetInt64(), 1);
        return data;
    }
}
