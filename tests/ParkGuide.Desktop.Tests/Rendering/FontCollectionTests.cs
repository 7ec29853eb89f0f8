using System.Buffers.Binary;
using ParkGuide.Engine.Text;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>Fonts that come as a collection (.ttc): the first font taken out whole, and read by the window.</summary>
public sealed class FontCollectionTests
{
    /// <summary>A collection of one font made of a single font file: its tables' places move by the collection's header.</summary>
    internal static byte[] Collection(byte[] font)
    {
        var ttc = new byte[16 + font.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), 16);
        font.CopyTo(ttc, 16);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var at = ttc.AsSpan(16 + 12 + 16 * i + 8);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + 16);
        }
        return ttc;
    }

    [Fact]
    public void The_first_font_of_a_collection_comes_out_with_every_table_as_it_was()
    {
        var font = File.ReadAllBytes(FontLocator.Find("DejaVu Sans") ?? throw new InvalidOperationException("test.sh installs fonts-dejavu-core"));
        var ttc = Collection(font);
        Assert.True(FontCollection.IsCollection(ttc));
        var single = FontCollection.FirstFont(ttc)!;
        Assert.False(FontCollection.IsCollection(single));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        Assert.Equal(tables, BinaryPrimitives.ReadUInt16BigEndian(single.AsSpan(4)));
        for (var i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> Table(byte[] f)
            {
                var record = f.AsSpan(12 + 16 * i);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                return f.AsSpan(offset, (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            }
            Assert.True(Table(font).SequenceEqual(Table(single)), $"table {i} differs");
        }
        // Cut short or not a collection: none.
        Assert.Null(FontCollection.FirstFont(ttc[..200]));
        Assert.Null(FontCollection.FirstFont(font));
    }
}
