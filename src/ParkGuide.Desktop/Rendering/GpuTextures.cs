using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The GPU copies of the scene's textures, uploaded on first use and again whenever a
/// texture's version changes; copies unused for a while are released.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool HasAlpha;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public Texture2D Get(Texture texture) => EntryOf(texture).Gpu;

    /// <summary>Whether any pixel is not fully opaque (such pictures draw with the transparent things).</summary>
    public bool HasAlpha(Texture texture) => EntryOf(texture).HasAlpha;

    private unsafe Entry EntryOf(Texture texture)
    {
        if (_entries.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            e.LastUsedFrame = _frame;
            return e;
        }
        if (e != null) Raylib.UnloadTexture(e.Gpu);
        e ??= new Entry();
        fixed (byte* px = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = px,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            e.Gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
        e.Version = texture.Version;
        e.HasAlpha = AnyTransparent(texture.Pixels);
        e.LastUsedFrame = _frame;
        _entries[texture] = e;
        return e;
    }

    private static bool AnyTransparent(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] < 250) return true;
        return false;
    }

    /// <summary>Ends a frame; every few seconds releases copies that were not drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (key, e) in _entries.Where(p => _frame - p.Value.LastUsedFrame > 300).ToList())
        {
            Raylib.UnloadTexture(e.Gpu);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
