using System.Buffers.Binary;
using System.Globalization;

namespace ParkGuide.Engine.Storage;

public enum PictureFormat
{
    Png,
    Jpeg,
}

/// <summary>
/// What a picture file says of itself before any pixel is decoded: PNG or JPEG by its
/// signature, its size, and for a JPEG the number of scans. A picture is decoded only when this
/// check passes, so a file that claims to be huge, is of another kind, or would make the
/// decoder work through endless scans costs no more than reading its bytes once.
/// </summary>
public readonly record struct PictureHeader(PictureFormat Format, int Width, int Height)
{
    /// <summary>The most pixels a picture may have: 4096 × 4096, 64 MB once decoded.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>The largest encoded picture file read from disk; the park's pictures are far smaller.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>
    /// The most scans a JPEG may have. A progressive picture has about ten; each scan is one
    /// more pass of the decoder over every pixel, so this bounds the decoding time.
    /// </summary>
    public const int MaxScans = 64;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads the header; false with the reason when the bytes are no picture to decode.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out PictureHeader header, out string problem)
    {
        header = default;
        if (data.StartsWith(PngSignature)) return TryReadPng(data, out header, out problem) && Fits(header, out problem);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) return TryReadJpeg(data, out header, out problem) && Fits(header, out problem);
        problem = "not a PNG or JPEG picture";
        return false;
    }

    private static bool Fits(PictureHeader h, out string problem)
    {
        if (h.Width <= 0 || h.Height <= 0)
        {
            problem = "the picture says it has no size";
            return false;
        }
        if ((long)h.Width * h.Height > MaxPixels)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"the picture is {h.Width} × {h.Height} pixels, more than the {MaxPixels / 1_000_000.0:0.#} million a picture may have");
            return false;
        }
        problem = "";
        return true;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> data, out PictureHeader header, out string problem)
    {
        header = default;
        // The first chunk must be IHDR, 13 bytes long: width and height, 4 bytes each, big-endian.
        if (data.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data[12..16].SequenceEqual("IHDR"u8))
        {
            problem = "the PNG picture has no header (IHDR) after its signature";
            return false;
        }
        var w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        header = new PictureHeader(PictureFormat.Png, (int)Math.Min(w, int.MaxValue), (int)Math.Min(h, int.MaxValue));
        problem = "";
        return true;
    }

    /// <summary>
    /// Walks the JPEG's segments from start to end: each marker segment must fit in the file, a
    /// frame header (SOF) must give the size before the first scan, and the scans are counted.
    /// A file cut short anywhere is refused here, before the decoder sees it.
    /// </summary>
    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out PictureHeader header, out string problem)
    {
        header = default;
        var pos = 2;
        var scans = 0;
        var sized = false;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF)
                return Refuse(out problem, pos >= data.Length ? "the JPEG picture is cut short" : "the JPEG picture has a damaged segment");
            // Any number of 0xFF may pad before a marker.
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return Refuse(out problem, "the JPEG picture is cut short");
            var marker = data[pos++];
            if (marker == 0xD9)
            {
                if (!sized) return Refuse(out problem, "the JPEG picture has no frame header (SOF)");
                if (scans == 0) return Refuse(out problem, "the JPEG picture has no scan");
                problem = "";
                return true;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) continue; // markers without a segment
            if (pos + 2 > data.Length) return Refuse(out problem, "the JPEG picture is cut short");
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || pos + length > data.Length) return Refuse(out problem, "the JPEG picture is cut short");
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (sized) return Refuse(out problem, "the JPEG picture has two frame headers (SOF)");
                if (length < 8) return Refuse(out problem, "the JPEG picture has a damaged frame header (SOF)");
                var h = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 3)..]);
                var w = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 5)..]);
                header = new PictureHeader(PictureFormat.Jpeg, w, h);
                sized = true;
            }
            pos += length;
            if (marker != 0xDA) continue;
            if (!sized) return Refuse(out problem, "the JPEG picture has a scan before its frame header (SOF)");
            if (++scans > MaxScans)
                return Refuse(out problem, $"the JPEG picture has more than {MaxScans} scans");
            // The scan's coded data runs to the next marker that is neither a stuffed 0xFF00
            // nor a restart marker.
            while (true)
            {
                var next = data[pos..].IndexOf((byte)0xFF);
                if (next < 0) return Refuse(out problem, "the JPEG picture is cut short");
                pos += next;
                if (pos + 1 >= data.Length) return Refuse(out problem, "the JPEG picture is cut short");
                var after = data[pos + 1];
                if (after == 0x00 || after is >= 0xD0 and <= 0xD7 || after == 0xFF)
                {
                    pos += after == 0xFF ? 1 : 2;
                    continue;
                }
                break;
            }
        }
    }

    private static bool Refuse(out string problem, string why)
    {
        problem = why;
        return false;
    }
}
