/*
 * Checks the way from pixels to PNG or JPEG and back, and the refusal of pictures that are
 * damaged, oversized or of another format. Small builders make the inputs: some encode a real
 * picture and then alter its bytes, others write a header by hand. ImageCodec.TryDecode and
 * PictureHeader.TryRead report a refusal through a false result and a problem text, while
 * Texture.FromEncoded gives null. Pixels are four bytes each, red, green, blue and alpha, with the
 * top row first.
 */
namespace ParkGuide.Engine.Tests.Storage;

public sealed class ImageCodecTests
{
    /// <summary>A 3×2 picture with distinct pixels, one of them half transparent.</summary>
    private static byte[] Pixels() =>
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        10, 20, 30, 128, 200, 100, 50, 255, 255, 255, 255, 0,
    ];

    [Fact]
    public void Png_encode_and_decode_give_back_the_same_pixels_and_rows_stay_top_down()
    {
        var texture = new Texture(3, 2, Pixels());
        var png = texture.EncodeToPng();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var back = Texture.FromEncoded(png, "back");
        Assert.NotNull(back);
        Assert.Equal((3, 2, "back"), (back.Width, back.Height, back.Name));
        // The last pixel is white with alpha 0, so this equality also shows that colour under full
        // transparency survives.
        Assert.Equal(Pixels(), back.Pixels);
    }

    [Fact]
    public void Encoding_refuses_pixels_fewer_than_the_size_needs()
    {
        // The encoder reads the pixels through a pointer: a short array must not be read past its end.
        var e = Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(3, 3, Pixels()));
        // 3 × 3 pixels of 4 bytes need 36; the array holds 24, enough for 3 × 2 only.
        Assert.Contains("needs 36 bytes", e.Message);
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodeJpeg(0, 2, Pixels()));
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(2, 0, Pixels()));
    }

    [Fact]
    public void Jpeg_decodes_to_its_size_with_close_colours()
    {
        var px = new byte[16 * 8 * 4];
        // One flat colour keeps JPEG's losses small, so a margin of 5 either way is enough below.
        for (var i = 0; i < px.Length; i += 4) { px[i] = 30; px[i + 1] = 120; px[i + 2] = 200; px[i + 3] = 255; }
        var jpeg = ImageCodec.EncodeJpeg(16, 8, px);
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.True(ImageCodec.TryDecode(jpeg, out var w, out var h, out var rgba));
        Assert.Equal((16, 8), (w, h));
        Assert.InRange(rgba[0], 25, 35);
        Assert.InRange(rgba[1], 115, 125);
        Assert.InRange(rgba[2], 195, 205);
        // JPEG stores no alpha; the decoder fills in 255.
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void LoadImage_takes_the_pictures_size_and_a_failed_load_changes_nothing()
    {
        var texture = Texture.Solid(Color.Black, 4);
        var version = texture.Version;
        Assert.True(texture.LoadImage(new Texture(3, 2, Pixels()).EncodeToPng()));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The version changes with the pixels, so whoever holds the old number can tell that the
        // picture is another one.
        Assert.NotEqual(version, texture.Version);

        version = texture.Version;
        var png = texture.EncodeToPng();
        // Nothing at all, a web page in place of a picture, a PNG cut in its middle, and one cut
        // after the width in its header.
        foreach (var bad in new[] { Array.Empty<byte>(), "<html>404</html>"u8.ToArray(), png[..(png.Length / 2)], png[..20] })
        {
            Assert.False(texture.LoadImage(bad));
            Assert.Null(Texture.FromEncoded(bad));
        }
        // An unchanged version matters as much as unchanged pixels: a failed load must not look
        // like a new picture.
        Assert.Equal((3, 2, version), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(Pixels(), texture.Pixels);
    }

    private static byte[] Jpeg(int w = 16, int h = 8) => ImageCodec.EncodeJpeg(w, h, new byte[w * h * 4]);

    /// <summary>A PNG signature and header claiming a size, with no pixels after it.</summary>
    private static byte[] PngHeader(uint w, uint h)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG numbers are big-endian while GetBytes follows the machine, so the bytes are swapped
        // first; this relies on a little-endian machine.
        b.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(w)));
        b.AddRange(BitConverter.GetBytes(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(h)));
        // Zeros fill the place of the header's checksum, and PictureHeader.TryRead accepts them,
        // as the 4096 × 4096 case shows.
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    /// <summary>A sound JPEG whose frame header (SOF0) is made to claim another size.</summary>
    private static byte[] JpegClaiming(ushort w, ushort h)
    {
        var j = Jpeg();
        var sof = j.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        // After the two marker bytes come a two-byte length and one byte of precision, so the
        // height is at 5 and the width, which follows it, at 7.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(sof + 5), h);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(sof + 7), w);
        return j;
    }

    /// <summary>A sound JPEG with its scan repeated until it has <paramref name="scans"/> of them.</summary>
    private static byte[] JpegWithScans(int scans)
    {
        var j = Jpeg();
        var sos = j.AsSpan().IndexOf(new byte[] { 0xFF, 0xDA });
        // Runs from the scan's marker up to the end marker, which is left off here and put back
        // once after the last copy. With scans = 1 the result is the original JPEG.
        var scan = j[sos..^2];
        var b = new List<byte>(j[..sos]);
        for (var i = 0; i < scans; i++) b.AddRange(scan);
        b.AddRange(new byte[] { 0xFF, 0xD9 });
        return b.ToArray();
    }

    private static byte[] Bmp2x2()
    {
        // 14 bytes of file header, 40 of picture header and two rows of 8 (two 3-byte pixels
        // padded to a multiple of 4). The BMP is complete, so it is refused for its format and not
        // for damage.
        var b = new byte[70];
        "BM"u8.CopyTo(b);
        BitConverter.GetBytes(70).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(2).CopyTo(b, 18);
        BitConverter.GetBytes(2).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)24).CopyTo(b, 28);
        return b;
    }

    /// <summary>
    /// Each row holds a description, the bytes and a part of the expected reason. A segment's
    /// length counts its own two bytes, so 0x0004 with two bytes after it is whole, while 0x0010
    /// with two is cut short. For the overflow row, 0x80000000 squared is 2^62, which in 32 bits
    /// would come out as 0 and pass for a tiny picture. The scan row ties MaxScans to the 64 in the
    /// message.
    /// </summary>
    public static TheoryData<string, byte[], string> HostilePictures => new()
    {
        { "a JPEG cut after its first segment's length", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46], "cut short" },
        { "a JPEG of its start marker alone", [0xFF, 0xD8], "cut short" },
        { "a JPEG cut right after a whole segment", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46], "cut short" },
        { "a JPEG with no marker where a segment starts", [0xFF, 0xD8, 0x00, 0xE0, 0x00, 0x04, 0x4A, 0x46], "damaged segment" },
        { "a JPEG cut inside its end marker", Jpeg()[..^1], "cut short" },
        { "a JPEG cut inside its scan", Jpeg()[..(Jpeg().Length - 40)], "cut short" },
        { "a JPEG cut inside a segment's length", [0xFF, 0xD8, 0xFF, 0xE0, 0x00], "cut short" },
        { "a JPEG cut inside its frame header", Jpeg()[..(Jpeg().AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 }) + 6)], "cut short" },
        { "a JPEG with restart markers cut inside its scan", Restarts()[..(Restarts().Length - 60)], "cut short" },
        { "a JPEG cut before its end marker", Jpeg()[..^2], "cut short" },
        { "a JPEG of 16000 × 16000", JpegClaiming(16000, 16000), "16000 × 16000 pixels" },
        { "a JPEG of no height", JpegClaiming(16, 0), "no size" },
        { "a PNG of no width", PngHeader(0, 16), "no size" },
        { "a JPEG of endless scans", JpegWithScans(PictureHeader.MaxScans + 1), "more than 64 scans" },
        { "a PNG of 16000 × 16000 in 33 bytes", PngHeader(16000, 16000), "16000 × 16000 pixels" },
        { "a PNG whose size overflows", PngHeader(0x80000000, 0x80000000), "pixels" },
        { "a PNG cut inside its pixels", new Texture(40, 40).EncodeToPng()[..60], "cut short" },
        { "a BMP", Bmp2x2(), "not a PNG or JPEG" },
        { "a GIF", "GIF89a\u0001\0\u0001\0\0\0\0,\0\0\0\0\u0001\0\u0001\0\0\u0002\0;"u8.ToArray(), "not a PNG or JPEG" },
        { "a Radiance HDR", "#?RADIANCE\nFORMAT=32-bit_rle_rgbe\n\n-Y 16000 +X 16000\n"u8.ToArray(), "not a PNG or JPEG" },
    };

    [Theory, MemberData(nameof(HostilePictures))]
    public void A_picture_that_is_no_sound_png_or_jpeg_within_the_cap_is_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        Assert.False(ImageCodec.TryDecode(bytes, out _, out _, out var rgba, out var problem), what);
        // A refusal hands out an empty array rather than null or half-decoded pixels.
        Assert.Empty(rgba);
        Assert.Contains(reason, problem);
        Assert.Null(Texture.FromEncoded(bytes));
    }

    /// <summary>
    /// A 32 × 24 JPEG (cjpeg -restart 1B -sample 1x1) with a restart marker after every 8 × 8
    /// block: all eight of them, RST0 to RST7, then RST0 again, inside its one scan.
    /// </summary>
    private static byte[] Restarts() => File.ReadAllBytes(System.IO.Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", "restarts.jpg"));

    [Fact]
    public void A_jpeg_of_a_few_scans_or_of_restart_markers_decodes_and_the_largest_allowed_size_passes_the_check()
    {
        Assert.True(ImageCodec.TryDecode(JpegWithScans(3), out var w, out var h, out _, out var problem), problem);
        Assert.Equal((16, 8), (w, h));
        // Exactly MaxScans is still allowed. Only the header check runs here; the 64 scans are not
        // decoded.
        Assert.True(PictureHeader.TryRead(JpegWithScans(PictureHeader.MaxScans), out _, out problem), problem);
        Assert.True(ImageCodec.TryDecode(Restarts(), out w, out h, out var rgba, out problem), problem);
        Assert.Equal((32, 24), (w, h));
        // The gradient it was made from: red grows along x, green down y.
        Assert.InRange(rgba[(10 * 32 + 20) * 4], 20 * 8 - 12, 20 * 8 + 12);
        // The pixel is x = 20, y = 10, so about 160 red and 100 green, give or take 12 for JPEG's
        // losses. A decoder that lost its place at a restart marker would miss these.
        Assert.InRange(rgba[(10 * 32 + 20) * 4 + 1], 10 * 10 - 12, 10 * 10 + 12);
        // The signature and its header chunk alone are 33 bytes.
        Assert.True(PictureHeader.TryRead(PngHeader(4096, 4096)[..33], out var header, out problem), problem);
        Assert.Equal(new PictureHeader(PictureFormat.Png, 4096, 4096), header);
        // One column more than the 4096 × 4096 just accepted is over the cap.
        Assert.False(PictureHeader.TryRead(PngHeader(4097, 4096), out _, out _));
    }

    /// <summary>A sound JPEG with bytes put in right after its start marker, or right before its end marker.</summary>
    private static byte[] JpegWith(byte[] afterStart, byte[]? beforeEnd = null)
    {
        var j = Jpeg();
        // With beforeEnd left out nothing is added at the end, and the picture's own segments stay
        // as they were.
        return [.. j[..2], .. afterStart, .. j[2..^2], .. beforeEnd ?? [], .. j[^2..]];
    }

    private static byte[] Sof15()
    {
        var j = Jpeg();
        // Only the marker changes; the scan behind it is still baseline data. That is enough for
        // reading the header, and the test does not decode it.
        j[j.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 }) + 1] = 0xCF;
        return j;
    }

    /// <summary>
    /// The first three rows put in markers that carry no length: taking the next two bytes for one
    /// would lead the reader astray. The empty segment's length of 2 covers just itself, so the
    /// step over it must still move forward.
    /// </summary>
    public static TheoryData<string, byte[]> UnusualSoundJpegs => new()
    {
        { "a restart marker between segments", JpegWith([0xFF, 0xD0]) },
        { "a second start marker", JpegWith([0xFF, 0xD8]) },
        { "a marker 0x01", JpegWith([0xFF, 0x01]) },
        { "an empty segment", JpegWith([0xFF, 0xE1, 0x00, 0x02]) },
        { "a fill byte before the end marker", JpegWith([], [0xFF]) },
        { "a frame header of the last kind (SOF15, lossless)", Sof15() },
    };

    [Theory, MemberData(nameof(UnusualSoundJpegs))]
    public void Markers_without_a_segment_empty_segments_and_fill_bytes_are_stepped_over_and_every_frame_header_gives_the_size(string what, byte[] jpeg)
    {
        Assert.True(PictureHeader.TryRead(jpeg, out var header, out var problem), what + ": " + problem);
        Assert.Equal(new PictureHeader(PictureFormat.Jpeg, 16, 8), header);
    }
}
