using System.Text.Json;

namespace ParkGuide.Engine.SceneFile;

/// <summary>
/// The objects of a scene file by name with the class names of their components, read from the
/// file as a stream and nothing else kept: what a server needs to know of a park's places
/// without building its map. The rest of the file is checked only as JSON.
/// </summary>
public static class SceneOutline
{
    /// <summary>Hands every object (at any depth, each once its keys are read, so after its children) with its components' class names to <paramref name="each"/>.</summary>
    public static void Read(Stream stream, Action<string, IReadOnlyList<string>> each)
    {
        var chunks = new JsonChunks(stream, ParkLimits.MaxSceneBytes);
        try
        {
            var r = chunks.First();
            if (!chunks.Next(ref r) || r.TokenType != JsonTokenType.StartObject) throw NoObjects();
            var found = false;
            while (chunks.Next(ref r) && r.TokenType == JsonTokenType.PropertyName)
            {
                if (!found && r.ValueTextEquals("objects") && chunks.NextIs(ref r, JsonTokenType.StartArray))
                {
                    found = true;
                    Objects(chunks, ref r, each);
                }
                else chunks.Skip(ref r);
            }
            while (chunks.Next(ref r)) { }
            if (!found) throw NoObjects();
        }
        catch (JsonException e) { throw new SceneFileException($"the scene file is not a JSON document: {e.Message}"); }
        catch (InvalidOperationException e) { throw new SceneFileException($"the scene file holds a text that is no text: {e.Message}"); }
    }

    /// <summary>The objects of the file, read from a file of at most the scene's size (a pipe would hang).</summary>
    public static void Read(string file, Action<string, IReadOnlyList<string>> each)
    {
        Storage.RegularFile.Check(file, ParkLimits.MaxSceneBytes);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        Read(stream, each);
    }

    private static SceneFileException NoObjects() => new("the scene file must be an object with an \"objects\" array");

    /// <summary>An array of objects, the reader before its start.</summary>
    private static void Objects(JsonChunks chunks, ref Utf8JsonReader r, Action<string, IReadOnlyList<string>> each)
    {
        chunks.Next(ref r);
        while (!chunks.EndOfArray(ref r))
        {
            if (!chunks.NextIs(ref r, JsonTokenType.StartObject)) { chunks.Skip(ref r); continue; }
            chunks.Next(ref r);
            string? name = null;
            var types = new List<string>();
            while (chunks.Next(ref r) && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("name") && chunks.NextIs(ref r, JsonTokenType.String))
                {
                    chunks.Next(ref r);
                    name = r.GetString();
                }
                else if (r.ValueTextEquals("components") && chunks.NextIs(ref r, JsonTokenType.StartArray))
                    Components(chunks, ref r, types);
                else if (r.ValueTextEquals("children") && chunks.NextIs(ref r, JsonTokenType.StartArray))
                    Objects(chunks, ref r, each);
                else chunks.Skip(ref r);
            }
            if (name != null) each(name, types);
        }
    }

    private static void Components(JsonChunks chunks, ref Utf8JsonReader r, List<string> types)
    {
        chunks.Next(ref r);
        while (!chunks.EndOfArray(ref r))
        {
            if (!chunks.NextIs(ref r, JsonTokenType.StartObject)) { chunks.Skip(ref r); continue; }
            chunks.Next(ref r);
            while (chunks.Next(ref r) && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("type") && chunks.NextIs(ref r, JsonTokenType.String))
                {
                    chunks.Next(ref r);
                    types.Add(r.GetString()!);
                }
                else chunks.Skip(ref r);
            }
        }
    }
}
