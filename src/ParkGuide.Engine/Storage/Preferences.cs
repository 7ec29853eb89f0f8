using ParkGuide.Engine.Json;
using System.Text.Json;
using ParkGuide.Engine.Services;

namespace ParkGuide.Engine.Storage;

/// <summary>
/// Integers by text key that outlive the process. Kept in one JSON file, rewritten whole and
/// atomically on every change. A file that cannot be read is logged and replaced by a sound one.
/// </summary>
public sealed class Preferences
{
    /// <summary>Far above any set of integers the app keeps; a larger file is not read.</summary>
    private const long MaxFileBytes = 4 * 1024 * 1024;


    private readonly string? _path;
    private readonly DebugLog _log;
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);

    /// <summary>Preferences kept in memory only (tests).</summary>
    public Preferences(DebugLog log) => _log = log;

    public Preferences(string path, DebugLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetInt(key, value, save: true);

    /// <summary>Sets the value at once; without <paramref name="save"/> the file keeps it from the next <see cref="Save"/>.</summary>
    public void SetInt(string key, int value, bool save)
    {
        _values[key] = value;
        if (save) Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public IReadOnlyDictionary<string, int> All => _values;

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(_path, MaxFileBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the file does not hold a JSON object");
            if (JsonTextCheck.FindBrokenText(doc.RootElement) is { } bad)
                throw new InvalidDataException($"the text at {bad} {JsonTextCheck.Problem}");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new InvalidDataException($"the value of \"{p.Name}\" is not an integer");
                _values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _log.Write($"preferences file {_path} could not be read ({e.Message}); starting with no saved preferences");
            Save();
        }
    }

    /// <summary>
    /// The file's JSON, written straight out: the reflection-based serializer costs tens of
    /// milliseconds the first time, and the first change comes in the frame the park data arrives.
    /// </summary>
    private byte[] FileBytes()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in _values) json.WriteNumber(key, value);
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Rewrites the file with the values as they are now.</summary>
    public void Save()
    {
        if (_path == null) return;
        try
        {
            AtomicFile.Write(_path, FileBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"preferences could not be saved to {_path}: {e.Message}");
        }
    }
}
