using ParkGuide.Content;
using ParkGuide.Engine.SceneFile;
using ParkGuide.Places;

namespace ParkGuide.Server.Content;

/// <summary>
/// The names of a park's places, read from its scene file, so a park data file is judged as
/// the app will read it: only records that name a place of the map need their description and
/// picture. Only the objects' names and their components' class names are read; the app's
/// loader checks the rest of the file when it builds the map.
/// </summary>
public static class ParkPlaces
{
    public static Func<PlaceKind, string, bool> Load(string parkDir)
    {
        var names = NamesIn(Path.Combine(parkDir, ParkApp.SceneFileName));
        return (kind, name) => names.TryGetValue(kind, out var set) && set.Contains(name);
    }

    /// <summary>
    /// The names in a scene file, read as the app reads it: a plain file of at most the scene's
    /// size (a pipe would hang the check), as a stream (a large park's map is tens of MB).
    /// </summary>
    public static Dictionary<PlaceKind, HashSet<string>> NamesIn(string file)
    {
        try
        {
            var names = Empty();
            SceneOutline.Read(file, (name, types) => Add(names, name, types));
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"scene file {Path.GetFileName(file)} cannot be read: {e.Message}");
        }
    }

    /// <summary>The names of the objects that carry each kind's component, at any depth.</summary>
    public static Dictionary<PlaceKind, HashSet<string>> Names(string sceneText)
    {
        var names = Empty();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(sceneText), writable: false);
        SceneOutline.Read(stream, (name, types) => Add(names, name, types));
        return names;
    }

    private static Dictionary<PlaceKind, HashSet<string>> Empty() =>
        PlaceKinds.All.ToDictionary(k => k.Kind, _ => new HashSet<string>(StringComparer.Ordinal));

    private static void Add(Dictionary<PlaceKind, HashSet<string>> names, string name, IReadOnlyList<string> types)
    {
        foreach (var type in types)
            if (PlaceKinds.Named(type) is { } kind) names[kind.Kind].Add(name);
    }
}
