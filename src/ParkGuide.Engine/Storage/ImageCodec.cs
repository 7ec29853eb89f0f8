using StbImageSharp;
using StbImageWriteSharp;

namespace ParkGuide.Engine.Storage;

/// <summary>PNG and JPEG decoding to RGBA and PNG encoding.</summary>
public static class ImageCodec
{
    public static bool TryDecode(byte[] encoded, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (encoded.Length < 8) return false;
        try
        {
            var img = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0) return false;
            width = img.Width;
            height = img.Height;
            rgba = img.Data;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeJpeg(int width, int height, byte[] rgba, int quality = 88)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }
}
