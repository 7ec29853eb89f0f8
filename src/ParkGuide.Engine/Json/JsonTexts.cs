using System.Text.Json;

namespace ParkGuide.Engine.Json;

/// <summary>
/// Every text value of a JSON file, read from the file as a stream: a large park's map is tens
/// of MB, and only its texts are wanted (the letters a window must be able to draw).
/// </summary>
public static class JsonTexts
{
    /// <summary>The texts in the order they stand; throws <see cref="JsonException"/> for a file that is no JSON.</summary>
    public static List<string> Read(Stream stream, long maxBytes)
    {
        var chunks = new JsonChunks(stream, maxBytes);
        var texts = new List<string>();
        var r = chunks.First();
        while (chunks.Next(ref r))
            if (r.TokenType == JsonTokenType.String)
            {
                // A lone surrogate escape is no letter to draw.
                try { texts.Add(r.GetString()!); }
                catch (InvalidOperationException) { }
            }
        return texts;
    }
}
