using ParkGuide.Engine.SceneFile;
using ParkGuide.Places;
using ParkGuide.Server.Content;

namespace ParkGuide.Server.Staff;

/// <summary>The places of the park's map the console offers: rides and games for a status, every place as a message's route.</summary>
public sealed record ParkMap(IReadOnlyList<string> Rides, IReadOnlyList<string> Places)
{
    public static readonly ParkMap Empty = new([], []);

    /// <summary>The map's places, or none (with the reason) when its scene file cannot be read.</summary>
    public static (ParkMap Map, string? Problem) Load(string parkDir)
    {
        var file = Path.Combine(parkDir, ParkGuide.ParkApp.SceneFileName);
        try
        {
            var names = ParkPlaces.NamesIn(file);
            var rides = names[PlaceKind.Ride].Concat(names[PlaceKind.Game]).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            var places = names.Values.SelectMany(n => n).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            return (new ParkMap(rides, places), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException)
        {
            return (Empty, $"The staff console lists no rides or places: the park's map {file} cannot be read ({e.Message}).");
        }
    }
}
