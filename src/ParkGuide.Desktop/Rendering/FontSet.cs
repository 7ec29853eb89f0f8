using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The app's one font family in a regular and a bold face, loaded large and drawn scaled with
/// bilinear filtering. Without a TTF it falls back to raylib's built-in font.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int LoadSize = 64;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold, string description)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
        Description = description;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string Description { get; }
    public bool IsFallback => !_ownsRegular;

    public Font Face(bool bold) => bold ? Bold : Regular;

    /// <summary>The characters guests meet: ASCII, Latin-1, Latin Extended-A and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 0x17F; c++) list.Add(c);
        list.AddRange("—–‘’‚“”„•…€™←→↑↓·×✓".Select(ch => (int)ch));
        return list.Distinct().ToArray();
    }

    /// <summary>Loads the faces fontconfig finds; needs the window (the glyphs go to a texture).</summary>
    public static FontSet Load(DebugLog log)
    {
        var codepoints = Codepoints();
        var regularFile = FontLocator.Find("DejaVu Sans");
        var boldFile = FontLocator.Find("DejaVu Sans:bold");
        var regular = TryLoad(regularFile, codepoints);
        if (regular is not { } r)
        {
            log.Write("no TrueType font found through fontconfig; using the built-in font");
            var builtIn = Raylib.GetFontDefault();
            return new FontSet(builtIn, false, builtIn, false, "built-in");
        }
        var bold = TryLoad(boldFile, codepoints);
        return bold is { } b
            ? new FontSet(r, true, b, true, $"{regularFile} + {boldFile}")
            : new FontSet(r, true, r, false, regularFile!);
    }

    private static Font? TryLoad(string? file, int[] codepoints)
    {
        if (file == null) return null;
        var font = Raylib.LoadFontEx(file, LoadSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        if (_ownsBold) Raylib.UnloadFont(Bold);
        if (_ownsRegular) Raylib.UnloadFont(Regular);
    }
}
