using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The app's one font family in a regular and a bold face. Each face is rasterised at a few
/// sizes (loaded on first use) and text is drawn from the nearest one at or above the size
/// asked for, so small text stays crisp. Without a TTF it falls back to raylib's built-in font.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 12, 14, 16, 18, 20, 22, 24, 28, 32, 40, 48, 64, 96 };

    private readonly string? _regularFile;
    private readonly string? _boldFile;
    private readonly int[] _codepoints = Codepoints();
    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = new();
    private readonly Font _builtIn;

    private FontSet(string? regularFile, string? boldFile)
    {
        _regularFile = regularFile;
        _boldFile = boldFile;
        _builtIn = Raylib.GetFontDefault();
    }

    public bool IsFallback => _regularFile == null;

    public string Description => _regularFile == null ? "built-in" : _boldFile == null ? _regularFile : $"{_regularFile} + {_boldFile}";

    /// <summary>The face to draw text of this size with.</summary>
    public Font Face(bool bold, float size)
    {
        if (_regularFile == null) return _builtIn;
        var file = bold && _boldFile != null ? _boldFile : _regularFile;
        var bucket = Sizes.FirstOrDefault(s => s >= size - 0.01f);
        if (bucket == 0) bucket = Sizes[^1];
        var key = (bold && _boldFile != null, bucket);
        if (_loaded.TryGetValue(key, out var font)) return font;
        // raylib warns about every tall capital (Ĵ) at small sizes; only real failures matter here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        font = Raylib.LoadFontEx(file, bucket, _codepoints, _codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) font = _builtIn;
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[key] = font;
        return font;
    }

    /// <summary>The characters guests meet: ASCII, Latin-1, Latin Extended-A and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 0x17F; c++) list.Add(c);
        list.AddRange("—–‘’‚“”„•…€™←→↑↓·×✓".Select(ch => (int)ch));
        return list.Distinct().ToArray();
    }

    private const string RegularPattern = "DejaVu Sans";
    private const string BoldPattern = "DejaVu Sans:bold";

    /// <summary>Starts asking fontconfig for the faces, so <see cref="Load"/> finds the answers ready.</summary>
    public static void BeginFinding()
    {
        FontLocator.BeginFind(RegularPattern);
        FontLocator.BeginFind(BoldPattern);
    }

    /// <summary>Finds the faces through fontconfig; they load when the window first needs them.</summary>
    public static FontSet Load(DebugLog log)
    {
        BeginFinding();
        var regular = FontLocator.Find(RegularPattern);
        var bold = FontLocator.Find(BoldPattern);
        var set = new FontSet(regular, regular == null ? null : bold);
        if (regular == null || set.Face(false, 16).Texture.Id == set._builtIn.Texture.Id)
        {
            log.Write("no TrueType font found through fontconfig; using the built-in font");
            return new FontSet(null, null);
        }
        return set;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != _builtIn.Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
