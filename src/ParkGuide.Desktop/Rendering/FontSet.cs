using ParkGuide.Engine.Text;
using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The app's one font family in a regular and a bold face. Each face is rasterised at a few
/// sizes (loaded on first use) and text is drawn from the nearest one at or above the size
/// asked for, so small text stays crisp. Without a TTF it falls back to raylib's built-in font.
/// The faces the first screens use are rasterised on workers from the program's start, so the
/// first frames only hand them to the GPU.
/// A face holds the characters guests meet everywhere and every character the park's own texts
/// use (its map and its content): those the family lacks (Chinese, say) are taken from another
/// installed font that has them, into the same face, and a character no font has is logged once.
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
    private readonly Plan? _plan;
    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = new();
    private readonly Font _builtIn;
    private readonly DebugLog? _log;
    private readonly HashSet<int> _told = new();
    private readonly HashSet<string> _checked = new(StringComparer.Ordinal);

    private readonly LineShaper _shaper;

    private FontSet(string? regularFile, string? boldFile, Plan? plan = null, DebugLog? log = null)
    {
        _shaper = new LineShaper(regularFile);
        _regularFile = regularFile;
        _boldFile = boldFile;
        _plan = plan;
        _log = log;
        _builtIn = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Which file gives which characters of a face: the family's own file its characters, other
    /// installed fonts the rest they have; and the characters none has.
    /// </summary>
    private sealed record Plan(IReadOnlyList<(string File, int[] Codepoints)> Regular, IReadOnlyList<(string File, int[] Codepoints)> Bold,
        IReadOnlyList<int> Missing, HashSet<int> Drawn);

    public bool IsFallback => _regularFile == null;

    public string Description => _regularFile == null ? "built-in" : _boldFile == null ? _regularFile : $"{_regularFile} + {_boldFile}";

    /// <summary>A line as the faces draw it from the left: Arabic joined, right-to-left runs in the order seen.</summary>
    public string Display(string line, bool? fromRight = null) => _shaper.Visual(line, fromRight);

    /// <summary>The face to draw text of this size with.</summary>
    public Font Face(bool bold, float size)
    {
        if (_regularFile == null) return _builtIn;
        var file = bold && _boldFile != null ? _boldFile : _regularFile;
        var bucket = Sizes.FirstOrDefault(s => s >= size - 0.01f);
        if (bucket == 0) bucket = Sizes[^1];
        var key = (bold && _boldFile != null, bucket);
        if (_loaded.TryGetValue(key, out var font)) return font;
        font = TakePrepared(file, bucket) ?? Load(_plan == null ? [(file, Codepoints())] : key.Item1 ? _plan.Bold : _plan.Regular, bucket);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) font = _builtIn;
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[key] = font;
        return font;
    }

    /// <summary>A word in each face rasterised ahead, so the first frame's text finds them on the GPU and its drawing code compiled.</summary>
    public void WarmUp()
    {
        foreach (var (bold, size) in Ahead)
            Raylib.DrawTextEx(Face(bold, size), "Ag", System.Numerics.Vector2.Zero, size, 0, Raylib_cs.Color.Black);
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

    /// <summary>
    /// Those characters and every other one the texts use (letters, not controls), in order; with
    /// Arabic, also the joined forms of its letters that the family's file has.
    /// </summary>
    public static int[] Codepoints(IEnumerable<string> texts, string? familyFile = null)
    {
        var set = new SortedSet<int>(Codepoints());
        var arabic = false;
        foreach (var text in texts)
            foreach (var r in text.EnumerateRunes())
                if (!System.Text.Rune.IsControl(r) && r.Value is not (0xFEFF or 0xFFFD))
                {
                    set.Add(r.Value);
                    arabic |= r.Value is >= 0x0600 and <= 0x06FF;
                }
        if (arabic && familyFile != null)
            foreach (var c in FontLocator.Charset(familyFile))
                if (c is >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC) set.Add(c);
        return set.ToArray();
    }

    /// <summary>The park's own texts the window will draw: its map scene and the content it serves.</summary>
    public static IEnumerable<string> ParkTexts(string parkDir)
    {
        var files = new[] { "scene.json", "park.json" }.Select(f => System.IO.Path.Combine(parkDir, f))
            .Concat(Directory.Exists(System.IO.Path.Combine(parkDir, "content"))
                ? Directory.EnumerateFiles(System.IO.Path.Combine(parkDir, "content"), "*.txt", SearchOption.AllDirectories)
                : []);
        foreach (var f in files)
        {
            // Plain files only (a named pipe would never end) and a park's map at most; the park's
            // own check tells what is wrong with a file that is none. Read as a stream: a large
            // park's map is tens of MB, and only its texts are wanted.
            const long maxBytes = Engine.SceneFile.ParkLimits.MaxSceneBytes;
            List<string> strings;
            try
            {
                Engine.Storage.RegularFile.Check(f, maxBytes);
                using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                // The files are JSON, whose texts may be written with \u escapes: their strings as read, else the raw text.
                try { strings = Engine.Json.JsonTexts.Read(stream, maxBytes); }
                catch (System.Text.Json.JsonException)
                {
                    strings = [System.Text.Encoding.UTF8.GetString(Engine.Storage.RegularFile.ReadAllBytes(f, maxBytes))];
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var one in strings) yield return one;
        }
    }

    /// <summary>
    /// Splits the characters between the family's file and, for those it lacks, the first other
    /// installed font (as fontconfig picks it) that has them.
    /// </summary>
    private static Plan MakePlan(string regular, string bold, int[] codepoints)
    {
        var own = FontLocator.Charset(regular);
        var boldOwn = FontLocator.Charset(bold);
        var fallbacks = new List<(string File, HashSet<int> Has)>();
        var taken = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var missing = new List<int>();
        var asked = 0;
        foreach (var c in codepoints)
        {
            // A family that cannot tell its characters is trusted with all of them.
            if (own.Count == 0 || own.Contains(c)) continue;
            var from = fallbacks.FirstOrDefault(f => f.Has.Contains(c)).File;
            // Each character a found font lacks costs one question to fontconfig, and at most a few dozen are asked.
            if (from == null && asked++ < 48 && FontLocator.FindFor(c) is { } file && file != regular && FontLocator.Charset(file) is var has && has.Contains(c))
            {
                if (fallbacks.All(f => f.File != file)) fallbacks.Add((file, has));
                from = file;
            }
            if (from == null) missing.Add(c);
            else (taken.TryGetValue(from, out var l) ? l : taken[from] = new List<int>()).Add(c);
        }
        var ownPoints = codepoints.Where(c => own.Count == 0 || own.Contains(c)).ToArray();
        var others = taken.Select(kv => (kv.Key, kv.Value.ToArray())).ToList();
        // The bold face takes what its own file has and the regular faces' others for the rest.
        var boldPoints = codepoints.Where(c => boldOwn.Count == 0 ? own.Count == 0 || own.Contains(c) : boldOwn.Contains(c)).ToArray();
        var boldRest = ownPoints.Except(boldPoints).ToArray();
        var boldParts = new List<(string, int[])> { (bold, boldPoints) };
        if (boldRest.Length > 0) boldParts.Add((regular, boldRest));
        boldParts.AddRange(others);
        var drawn = ownPoints.Concat(others.SelectMany(o => o.Item2)).ToHashSet();
        return new Plan([(regular, ownPoints), .. others], boldParts, missing, drawn);
    }

    /// <summary>
    /// Which installed font file gives which of the characters (the family's regular file first)
    /// and which no font has: what a face for a park using them holds.
    /// </summary>
    public static (IReadOnlyList<(string File, int[] Codepoints)> Files, IReadOnlyList<int> Missing)? Coverage(int[] codepoints)
    {
        var regular = FontLocator.Find(RegularPattern);
        if (regular == null) return null;
        var plan = MakePlan(regular, FontLocator.Find(BoldPattern) ?? regular, codepoints);
        return (plan.Regular, plan.Missing);
    }

    private static Task<Plan?>? _planning;
    private static int[] _parkCodepoints = Codepoints();

    /// <summary>
    /// Starts rasterising the faces for the characters this park's texts use (called once the
    /// park folder is known; without it the faces hold the common characters only).
    /// </summary>
    public static void UseTextsOf(string? parkDir)
    {
        if (Interlocked.Exchange(ref _preparing, 1) == 1) return;
        _planning = Task.Run(async () =>
        {
            var regular = await FontLocator.FindAsync(RegularPattern).ConfigureAwait(false);
            if (parkDir != null) _parkCodepoints = Codepoints(ParkTexts(parkDir), regular);
            if (regular == null) return null;
            // Without a bold face the regular one stands in, as in Face.
            var bold = await FontLocator.FindAsync(BoldPattern).ConfigureAwait(false) ?? regular;
            return MakePlan(regular, bold, _parkCodepoints);
        });
        _ = Task.Run(PrepareAhead);
    }

    /// <summary>Logs, once each, the characters of a text the faces cannot draw (a message that arrived after the start).</summary>
    public void Check(string text)
    {
        if (_plan == null || _log == null || !_checked.Add(text)) return;
        foreach (var c in Codepoints([text, Display(text)]))
            if (!_plan.Drawn.Contains(c) && _told.Add(c)) _log.Write($"font: no glyph for {Describe(c)}");
    }

    private static string Describe(int c) =>
        $"\"{char.ConvertFromUtf32(c)}\" (U+{c:X4}){(CharUnicodeName(c) is { } block ? " " + block : "")}";

    private static string? CharUnicodeName(int c) => c switch
    {
        >= 0x0590 and <= 0x05FF => "Hebrew",
        >= 0x0600 and <= 0x06FF => "Arabic",
        >= 0x3040 and <= 0x30FF => "Japanese kana",
        >= 0x4E00 and <= 0x9FFF => "CJK",
        >= 0xAC00 and <= 0xD7AF => "Hangul",
        >= 0x1F300 and <= 0x1FAFF => "emoji",
        _ => null,
    };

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
    }

    private static async Task PrepareAhead()
    {
        if (_planning == null || await _planning.ConfigureAwait(false) is not { } plan) return;
        foreach (var (isBold, size) in Ahead)
        {
            var parts = isBold ? plan.Bold : plan.Regular;
            _ = Prepared.GetOrAdd((parts[0].File, size), k => Task.Run(() => Rasterise(parts, k.Size)));
        }
    }

    private static int _preparing;

    /// <summary>
    /// What raylib's own font loading does short of the texture: the glyphs of each file
    /// rasterised, gathered into one face and packed into one atlas picture (raylib also keeps
    /// each glyph's picture cut from it, which drawing never reads). Null when no file can be read; the face is then the built-in one.
    /// </summary>
    private static unsafe Rasterised? Rasterise(IReadOnlyList<(string File, int[] Codepoints)> parts, int size)
    {
        var pieces = new List<(nint Glyphs, int Count)>();
        foreach (var (file, codepoints) in parts)
        {
            if (codepoints.Length == 0) continue;
            byte[] data;
            try { data = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // raylib reads single fonts: a collection gives its first.
            if (FontCollection.IsCollection(data))
            {
                if (FontCollection.FirstFont(data) is not { } first) continue;
                data = first;
            }
            GlyphInfo* g;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                g = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
            if (g != null) pieces.Add(((nint)g, codepoints.Length));
        }
        if (pieces.Count == 0) return null;
        var count = pieces.Sum(p => p.Count);
        GlyphInfo* glyphs;
        if (pieces.Count == 1) glyphs = (GlyphInfo*)pieces[0].Glyphs;
        else
        {
            // One face of all files' glyphs: raylib frees the array with the font, so it is raylib's memory.
            glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            var at = 0;
            foreach (var (g, n) in pieces)
            {
                Buffer.MemoryCopy((void*)g, glyphs + at, (long)n * sizeof(GlyphInfo), (long)n * sizeof(GlyphInfo));
                at += n;
                Raylib.MemFree((void*)g);
            }
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
        // Text is drawn from the atlas by each glyph's place in it: the glyphs' own pictures are let go.
        for (var i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Rasterised { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = count, Size = size };
    }

    /// <summary>A face rasterised now, on the main thread, and handed to the GPU; the built-in font when it cannot be.</summary>
    private Font Load(IReadOnlyList<(string File, int[] Codepoints)> parts, int size) =>
        Rasterise(parts, size) is { } face ? ToFont(face) : _builtIn;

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
        return ToFont(face);
    }

    private static unsafe Font ToFont(Rasterised face)
    {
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
        UseTextsOf(null);
        var regular = FontLocator.Find(RegularPattern);
        var bold = FontLocator.Find(BoldPattern);
        // Waited for before the first frame, while the window opens; fontconfig answers within seconds.
#pragma warning disable RS0030
        var plan = _planning?.GetAwaiter().GetResult();
#pragma warning restore RS0030
        var set = new FontSet(regular, regular == null ? null : bold, plan, log);
        if (regular == null || set.Face(false, 16).Texture.Id == set._builtIn.Texture.Id)
        {
            log.Write("no TrueType font found through fontconfig; using the built-in font");
            return new FontSet(null, null);
        }
        foreach (var c in plan?.Missing ?? [])
            if (set._told.Add(c)) log.Write($"font: no glyph for {Describe(c)}");
        var others = plan?.Regular.Skip(1).Select(p => System.IO.Path.GetFileName(p.File)).ToList() ?? [];
        if (others.Count > 0) log.Write($"font: the park's texts also take glyphs from {string.Join(", ", others)}");
        return set;
    }

    public void Dispose()
    {
        _shaper.Dispose();
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != _builtIn.Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
        ReleasePrepared();
    }
}
