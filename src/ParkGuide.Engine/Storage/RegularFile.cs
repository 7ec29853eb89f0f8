using System.Runtime.InteropServices;

namespace ParkGuide.Engine.Storage;

/// <summary>
/// Reads files the program is given (park files, pictures, recorded walks, its own state) only
/// when they are plain files of a sane size. Opening a named pipe blocks until someone writes
/// to it and a device such as /dev/zero never ends, so both are refused before they are opened.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Throws <see cref="IOException"/> naming the file when it is not a plain file or is larger than the cap.</summary>
    public static void Check(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} does not exist", path);
        if (KindOf(path) is { } kind && kind != "a regular file")
            throw new IOException($"{path} is {kind}, not a regular file");
        var length = new FileInfo(path).Length;
        if (length > maxBytes) throw new IOException($"{path} is too large ({Size(length)}; at most {Size(maxBytes)})");
    }

    /// <summary>
    /// Whether the path is a plain file (links followed): never a folder, a named pipe, a device
    /// or a socket. Where the kind cannot be told, a file that exists and is no folder counts.
    /// </summary>
    public static bool IsRegular(string path) =>
        !Directory.Exists(path) && File.Exists(path) && KindOf(path) is null or "a regular file";

    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        Check(path, maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The file may grow after the check; never read past the cap.
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new IOException($"{path} is too large (over {Size(maxBytes)})");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The file as UTF-8 text; a leading byte order mark is dropped.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, bom, bytes.Length - bom);
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024
        ? $"{bytes / (1024.0 * 1024.0):0.#} MB"
        : $"{bytes} bytes";

    /// <summary>What kind of file system entry the path is (links followed), or null where that cannot be told.</summary>
    private static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        int result;
        try { result = Statx(AtCurrentFolder, path, 0, StatxType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (result != 0) return null;
        // struct statx: stx_mode is the 16-bit field at byte 28 on every Linux architecture.
        var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => "a regular file",
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "a special file",
        };
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
