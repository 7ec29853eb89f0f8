using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The app's one font family in a regular and a bold face. Each face is rasterised at a few
/// sizes (loaded on first use) and text is drawn from the nearest one at or above the size
/// asked for, so small text stays crisp. Without a TTF it falls back to raylib's built-in font.
/// The faces the first screens use are rasterised on workers from the program's start, so the
/// first frames only hand them to the GPU.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 12, 14, 16, 18, 20, 22, 24, 28, 32, 40, 48, 64, 96 };

    /// <summary>
    /// Rasterised ahead, in the order the loading screen, the map's names and the welcome ask
    /// for them (in either orientation); the faces of the other screens load when first used,
    /// so no face is held that the run may never draw.
    /// </summary>
    private static readonly (bool Bold, int Size)[] Ahead =
    {
        (false, 16), (true, 28), (true, 40), (false, 18), (true, 18), (true, 16), (true, 20),
    };

    /// <summary>A face rasterised off the main thread: its glyphs and atlas picture, not yet a texture.</summary>
    private sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
        public int Size;
    }

    /// <summary>Faces being rasterised ahead, by file and size; a set takes each one it uses out.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string File, int Size), Task<Rasterised?>> Prepared = new();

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
        font = TakePrepared(file, bucket) ?? Raylib.LoadFontEx(file, bucket, _codepoints, _codepoints.Length);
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

    /// <summary>
    /// Starts asking fontconfig for the faces, so <see cref="Load"/> finds the answers ready, and
    /// then rasterising the sizes the first screens use, each on a worker.
    /// </summary>
    public static void BeginFinding()
    {
        RaylibLog.Install();
        FontLocator.BeginFind(RegularPattern);
        FontLocator.BeginFind(BoldPattern);
        if (Interlocked.Exchange(ref _preparing, 1) == 1) return;
        _ = Task.Run(PrepareAhead);
    }

    private static async Task PrepareAhead()
    {
        var regular = await FontLocator.FindAsync(RegularPattern).ConfigureAwait(false);
        if (regular == null) return;
        // Without a bold face the regular one stands in, as in Face.
        var bold = await FontLocator.FindAsync(BoldPattern).ConfigureAwait(false) ?? regular;
        var codepoints = Codepoints();
        foreach (var (isBold, size) in Ahead)
            _ = Prepared.GetOrAdd((isBold ? bold : regular, size), k => Task.Run(() => Rasterise(k.File, k.Size, codepoints)));
    }

    private static int _preparing;

    /// <summary>
    /// What raylib's own font loading does short of the texture: the glyphs rasterised, packed
    /// into one atlas picture, and each glyph's picture cut from the atlas. Null when the file
    /// cannot be read; the face is then loaded on the main thread, which tells the failure.
    /// </summary>
    private static unsafe Rasterised? Rasterise(string file, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Size = size };
    }

    // raylib's padding around each glyph of a TrueType face.
    private const int GlyphPadding = 4;

    /// <summary>The face rasterised ahead for this file and size as a font, its atlas handed to the GPU; null when none was.</summary>
    private static unsafe Font? TakePrepared(string file, int size)
    {
        if (!Prepared.TryRemove((file, size), out var task)) return null;
        // Started at the program's start; a face still being rasterised is nearly done.
#pragma warning disable RS0030
        var face = task.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (face == null) return null;
        var font = new Font
        {
            BaseSize = face.Size,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(face.Atlas),
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
        Raylib.UnloadImage(face.Atlas);
        return font;
    }

    /// <summary>Frees the faces rasterised ahead that no set took (when a set is let go).</summary>
    private static unsafe void ReleasePrepared()
    {
        foreach (var key in Prepared.Keys)
        {
            if (!Prepared.TryRemove(key, out var task)) continue;
#pragma warning disable RS0030
            var face = task.GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (face == null) continue;
            Raylib.UnloadFontData(face.Glyphs, face.Count);
            Raylib.MemFree(face.Recs);
            Raylib.UnloadImage(face.Atlas);
        }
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
        ReleasePrepared();
    }
}
