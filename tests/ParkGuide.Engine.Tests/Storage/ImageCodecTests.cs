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
        Assert.Equal(Pixels(), back.Pixels);
    }

    [Fact]
    public void Jpeg_decodes_to_its_size_with_close_colours()
    {
        var px = new byte[16 * 8 * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = 30; px[i + 1] = 120; px[i + 2] = 200; px[i + 3] = 255; }
        var jpeg = ImageCodec.EncodeJpeg(16, 8, px);
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.True(ImageCodec.TryDecode(jpeg, out var w, out var h, out var rgba));
        Assert.Equal((16, 8), (w, h));
        Assert.InRange(rgba[0], 25, 35);
        Assert.InRange(rgba[1], 115, 125);
        Assert.InRange(rgba[2], 195, 205);
        Assert.Equal(255, rgba[3]);
    }

    [Fact]
    public void LoadImage_takes_the_pictures_size_and_a_failed_load_changes_nothing()
    {
        var texture = Texture.Solid(Color.Black, 4);
        var version = texture.Version;
        Assert.True(texture.LoadImage(new Texture(3, 2, Pixels()).EncodeToPng()));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.NotEqual(version, texture.Version);

        version = texture.Version;
        var png = texture.EncodeToPng();
        foreach (var bad in new[] { Array.Empty<byte>(), "<html>404</html>"u8.ToArray(), png[..(png.Length / 2)], png[..20] })
        {
            Assert.False(texture.LoadImage(bad));
            Assert.Null(Texture.FromEncoded(bad));
        }
        Assert.Equal((3, 2, version), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(Pixels(), texture.Pixels);
    }
}
