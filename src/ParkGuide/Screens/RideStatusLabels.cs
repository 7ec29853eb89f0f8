using ParkGuide.Places;

namespace ParkGuide.Screens;

/// <summary>Each ride's and game's live status beside its name on the map ("Wheel · Closed").</summary>
public sealed class RideStatusLabels(Menu menu)
{
    // The map labels' own texts, before a status was written beside them.
    private readonly Dictionary<WorldLabel, string> labelNames = new();

    /// <summary>Writes the status known now beside each name, or the bare name where there is none.</summary>
    public void show()
    {
        var scene = menu.Scene;
        var now = menu.Platform.DeviceClock.UnixSeconds;
        foreach (var place in scene.FindComponents<Ride>().Cast<Component>().Concat(scene.FindComponents<Game>()))
        {
            if (place.SceneObject.GetComponent<WorldLabel>() is not { } label) continue;
            if (!labelNames.TryGetValue(label, out var name)) labelNames[label] = name = label.Text;
            var status = menu.liveStatus?.Short(place.SceneObject.Name, now) ?? "";
            var text = status.Length == 0 ? name : name + " · " + status;
            if (label.Text != text) label.Text = text;
        }
    }
}
