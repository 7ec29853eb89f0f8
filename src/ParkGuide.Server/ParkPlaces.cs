using System.Text.Json;
using ParkGuide.Content;
using ParkGuide.Engine.SceneFile;
using ParkGuide.Places;

namespace ParkGuide.Server;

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
        var file = Path.Combine(parkDir, ParkApp.SceneFileName);
        string text;
        // As the app reads it: a plain file of at most the scene's size (a pipe would hang the check).
        try { text = ParkGuide.Engine.Storage.RegularFile.ReadAllText(file, SceneLoader.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"scene file {Path.GetFileName(file)} cannot be read: {e.Message}");
        }
        var names = Names(text);
        return (kind, name) => names.TryGetValue(kind, out var set) && set.Contains(name);
    }

    /// <summary>The names of the objects that carry each kind's component, at any depth.</summary>
    public static Dictionary<PlaceKind, HashSet<string>> Names(string sceneText)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(sceneText, new JsonDocumentOptions { MaxDepth = 256, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new SceneFileException($"the scene file is not a JSON document: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) ||
                objects.ValueKind != JsonValueKind.Array)
                throw new SceneFileException("the scene file must be an object with an \"objects\" array");
            var names = PlaceKinds.All.ToDictionary(k => k.Kind, _ => new HashSet<string>(StringComparer.Ordinal));
            Collect(objects, names);
            return names;
        }
    }

    private static void Collect(JsonElement objects, Dictionary<PlaceKind, HashSet<string>> names)
    {
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) continue;
            if (o.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String &&
                o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                foreach (var c in components.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var type) &&
                        type.ValueKind == JsonValueKind.String && PlaceKinds.Named(type.GetString()!) is { } kind)
                        names[kind.Kind].Add(name.GetString()!);
            if (o.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                Collect(children, names);
        }
    }
}
