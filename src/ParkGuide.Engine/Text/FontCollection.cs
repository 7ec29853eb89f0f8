using System.Buffers.Binary;

namespace ParkGuide.Engine.Text;

/// <summary>
/// Takes the first font out of a TrueType/OpenType collection (.ttc, as Debian's Noto CJK comes)
/// as a font file of its own: its table directory with the tables copied after it. A loader that
/// reads single fonts only can then use it.
/// </summary>
public static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 12 && file[..4].SequenceEqual("ttcf"u8);

    /// <summary>The collection's first font as a single font file, or null when the bytes are no sound collection.</summary>
    public static byte[]? FirstFont(byte[] file)
    {
        if (!IsCollection(file)) return null;
        var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (count == 0 || file.Length < 16) return null;
        var at = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        if (at > file.Length - 12) return null;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan((int)at + 4));
        var directory = 12 + 16 * tables;
        if (at + directory > file.Length) return null;
        var entries = new List<(int Record, uint Offset, uint Length)>();
        long size = directory;
        for (var i = 0; i < tables; i++)
        {
            var record = (int)at + 12 + 16 * i;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(record + 12));
            if (offset > file.Length || length > file.Length - offset) return null;
            entries.Add((record, offset, length));
            size += (length + 3) & ~3u;
        }
        if (size > int.MaxValue) return null;
        var font = new byte[size];
        file.AsSpan((int)at, directory).CopyTo(font);
        var next = directory;
        for (var i = 0; i < entries.Count; i++)
        {
            var (_, offset, length) = entries[i];
            file.AsSpan((int)offset, (int)length).CopyTo(font.AsSpan(next));
            // The table now lies at its place in the new file (tables stay 4-byte aligned).
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 16 * i + 8), (uint)next);
            next += (int)((length + 3) & ~3u);
        }
        return font;
    }
}
