using ParkGuide.Engine.Storage;

namespace ParkGuide.Engine.Graphics;

/// <summary>
/// A picture as RGBA pixels, row 0 at the top. <see cref="Version"/> changes whenever the
/// pixels do, so the renderer knows when to upload it again.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    /// <summary>Replaces the picture by decoded PNG or JPEG bytes; the size follows the picture's own.</summary>
    public bool LoadImage(byte[] encoded)
    {
        if (!ImageCodec.TryDecode(encoded, out var w, out var h, out var rgba)) return false;
        Width = w;
        Height = h;
        Pixels = rgba;
        Version++;
        return true;
    }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("pixel data does not match the size");
        Pixels = rgba;
        Version++;
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, Pixels);

    /// <summary>The largest encoded picture file read from disk; the park's pictures are far smaller.</summary>
    public const long MaxFileBytes = PictureHeader.MaxFileBytes;

    public static Texture? FromEncoded(byte[] encoded, string name = "") => FromEncoded(encoded, name, out _);

    /// <summary>The decoded picture, or null with the reason it cannot be shown.</summary>
    public static Texture? FromEncoded(byte[] encoded, string name, out string problem) =>
        ImageCodec.TryDecode(encoded, out var w, out var h, out var rgba, out problem) ? new Texture(w, h, rgba, name) : null;

    /// <summary>A one-colour texture (placeholders, plain backgrounds).</summary>
    public static Texture Solid(Color c, int size = 4, string name = "")
    {
        var px = new byte[size * size * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8Value; px[i + 3] = c.A8;
        }
        return new Texture(size, size, px, name);
    }
}
