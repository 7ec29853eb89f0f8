using System.Globalization;
using System.Text.Json;

namespace ParkGuide.Engine.Json;

/// <summary>
/// A value of a parsed park document with the park files' typing rules: a bool is only true or
/// false; a real needs a decimal point or an exponent; an integer has neither; a text takes a
/// string, or another scalar in its text form, never null. Every failure names its path.
/// </summary>
public readonly struct JsonValue
{
    private readonly JsonElement _e;
    // The path is made only when asked for (an error, mostly): an array item keeps its array's
    // path and its index, so reading a long list makes no text per item.
    // A value under a key keeps its object's path and the key the same way.
    private readonly string _path;
    private readonly string? _key;
    private readonly int _index;

    private JsonValue(JsonElement e, string path, string? key = null, int index = -1)
    {
        _e = e;
        _path = path;
        _key = key;
        _index = index;
    }

    public string Path =>
        _key != null ? (_path.Length == 0 ? _key : _path + "." + _key)
        : _index >= 0 ? _path + "[" + _index.ToString(CultureInfo.InvariantCulture) + "]"
        : _path;
    public JsonValueKind Kind => _e.ValueKind;

    public static JsonValue Parse(string text)
    {
        try
        {
            // A byte order mark before the document is an editor's habit, not a fault of the document.
            var body = text.Length > 0 && text[0] == '\uFEFF' ? text.AsMemory(1) : text.AsMemory();
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 64 });
            if (JsonTextCheck.FindBrokenText(doc.RootElement) is { } bad)
                throw new ParkJsonException(bad, JsonTextCheck.Problem);
            return new JsonValue(doc.RootElement.Clone(), "");
        }
        catch (JsonException e)
        {
            throw new ParkJsonException("", $"not a JSON document ({e.Message})");
        }
    }

    public bool Has(string key) => _e.ValueKind == JsonValueKind.Object && _e.TryGetProperty(key, out _);

    /// <summary>The value under a key of this object; missing keys and non-objects fail.</summary>
    public JsonValue Get(string key)
    {
        if (_e.ValueKind != JsonValueKind.Object)
            throw new ParkJsonException(Path, $"expected an object, found {Describe(_e)}");
        var path = Path;
        if (!_e.TryGetProperty(key, out var v)) throw new ParkJsonException(path.Length == 0 ? key : path + "." + key, "missing");
        return new JsonValue(v, path, key);
    }

    public JsonValue Object(string key) => Get(key).AsObject();
    public bool Bool(string key) => Get(key).AsBool();
    public double Real(string key) => Get(key).AsReal();
    public long Integer(string key) => Get(key).AsInteger();
    public string Text(string key) => Get(key).AsText();
    public List<JsonValue> Array(string key) => Get(key).AsArray();
    public List<string> TextArray(string key) => Get(key).AsArray().Select(v => v.AsText()).ToList();

    public JsonValue AsObject() => _e.ValueKind == JsonValueKind.Object ? this : throw Wrong("an object");

    public bool AsBool() => _e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong("a bool (true or false)"),
    };

    public double AsReal()
    {
        if (_e.ValueKind != JsonValueKind.Number) throw Wrong("a real number");
        var raw = _e.GetRawText();
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0) throw Wrong("a real number (with a decimal point)");
        var value = _e.GetDouble();
        if (!double.IsFinite(value)) throw Wrong("a real number within range");
        return value;
    }

    /// <summary>A real number between two bounds (both included); one outside them fails naming the bounds.</summary>
    public double AsReal(double least, double most)
    {
        var value = AsReal();
        return value >= least && value <= most
            ? value
            : throw Wrong(string.Create(CultureInfo.InvariantCulture, $"a real number from {least} to {most}"));
    }

    public double Real(string key, double least, double most) => Get(key).AsReal(least, most);

    public long AsInteger()
    {
        if (_e.ValueKind != JsonValueKind.Number) throw Wrong("an integer");
        var raw = _e.GetRawText();
        if (raw.IndexOfAny(['.', 'e', 'E']) >= 0 || !_e.TryGetInt64(out var v)) throw Wrong("an integer");
        return v;
    }

    public string AsText() => _e.ValueKind switch
    {
        JsonValueKind.String => _e.GetString()!,
        JsonValueKind.Number => _e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => throw Wrong("a text"),
    };

    /// <summary>Fails as <see cref="AsText"/> would, without making the text.</summary>
    public void CheckText()
    {
        if (_e.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
            throw Wrong("a text");
    }

    public List<JsonValue> AsArray()
    {
        if (_e.ValueKind != JsonValueKind.Array) throw Wrong("an array");
        var list = new List<JsonValue>(_e.GetArrayLength());
        var path = Path;
        var i = 0;
        foreach (var item in _e.EnumerateArray())
            list.Add(new JsonValue(item, path, index: i++));
        return list;
    }

    private ParkJsonException Wrong(string expected) => new(Path, $"expected {expected}, found {Describe(_e)}");

    private static string Describe(JsonElement e)
    {
        var raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.Null => "null",
            JsonValueKind.String => "the string " + Clip(e.GetRawText()),
            JsonValueKind.Number => (e.GetRawText().IndexOfAny(['.', 'e', 'E']) < 0 ? "the integer " : "the number ") + Clip(e.GetRawText()),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
        };
        return raw;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

    public override string ToString() => _e.ValueKind == JsonValueKind.Undefined ? "" : _e.GetRawText();
}
