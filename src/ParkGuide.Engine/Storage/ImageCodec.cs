using System.Runtime.InteropServices;
using SkiaSharp;

namespace ParkGuide.Engine.Storage;

/// <summary>
/// PNG and JPEG decoding to RGBA, PNG and JPEG encoding. Decoding runs through libpng and
/// libjpeg-turbo (in Skia), which stop at the end of a damaged or cut-short file, and only
/// after <see cref="PictureHeader"/> has passed the file: PNG or JPEG by signature, within the
/// pixel cap, a JPEG whole and of few scans.
/// </summary>
public static class ImageCodec
{
    public static bool TryDecode(byte[] encoded, out int width, out int height, out byte[] rgba) =>
        TryDecode(encoded, out width, out height, out rgba, out _);

    /// <summary>Decodes a picture; false with the reason (for the log) when it is not shown.</summary>
    public static bool TryDecode(byte[] encoded, out int width, out int height, out byte[] rgba, out string problem)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (!PictureHeader.TryRead(encoded, out var header, out problem)) return false;
        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            var expected = header.Format == PictureFormat.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
            if (codec == null || codec.EncodedFormat != expected)
            {
                problem = "the picture could not be decoded";
                return false;
            }
            // The decoder's own reading of the size must agree with the header checked above.
            if (codec.Info.Width != header.Width || codec.Info.Height != header.Height)
            {
                problem = "the picture's size does not match its header";
                return false;
            }
            var info = new SKImageInfo(header.Width, header.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            SKCodecResult result;
            try { result = codec.GetPixels(info, handle.AddrOfPinnedObject()); }
            finally { handle.Free(); }
            if (result != SKCodecResult.Success)
            {
                problem = result == SKCodecResult.IncompleteInput
                    ? "the picture is cut short"
                    : $"the picture could not be decoded ({result})";
                return false;
            }
            width = header.Width;
            height = header.Height;
            rgba = pixels;
            problem = "";
            return true;
        }
        catch (OutOfMemoryException)
        {
            problem = "there was not memory enough to decode the picture";
            return false;
        }
    }

    public static byte[] EncodePng(int width, int height, byte[] rgba) =>
        Encode(width, height, rgba, SKEncodedImageFormat.Png, 100);

    public static byte[] EncodeJpeg(int width, int height, byte[] rgba, int quality = 88) =>
        Encode(width, height, rgba, SKEncodedImageFormat.Jpeg, quality);

    static byte[] Encode(int width, int height, byte[] rgba, SKEncodedImageFormat format, int quality)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(format, quality)
                ?? throw new InvalidOperationException($"the {format} encoder refused a {width}x{height} picture");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }
}
