using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ParkGuide.Server.Content;

/// <summary>
/// A file of the content folder, opened first and checked after: what was opened must be a
/// plain file whose real path lies inside the folder, however the path was walked. A link
/// swapped in between a check of the path and its opening therefore cannot lead outside, and
/// a named pipe or a device is opened without waiting and refused.
/// </summary>
public static partial class OpenedFile
{
    /// <summary>What identifies one version of a file: a change of any of these is a new version.</summary>
    public readonly record struct Version(ulong Device, ulong Inode, long Length, long ModifiedNs);

    /// <summary>A file as opened: its bytes, or null when it is still the version the caller holds.</summary>
    public readonly record struct Opened(byte[]? Bytes, Version Version, DateTimeOffset Modified);

    /// <summary>
    /// The file at <paramref name="relativePath"/> below <paramref name="realRoot"/> (a path with
    /// no links), or null when it may not be served. When it is still the version
    /// <paramref name="held"/>, its bytes are not read again.
    /// </summary>
    public static Opened? Read(string realRoot, string relativePath, long maxBytes, Version? held = null)
    {
        var path = System.IO.Path.Combine(realRoot, relativePath);
        if (!OperatingSystem.IsLinux()) return ReadChecked(realRoot, path, maxBytes, held);
        var fd = OpenFile(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0) return null;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        // What was opened, not what the path names now.
        var stat = new byte[256];
        if (Statx(fd, "", EmptyPath, BasicStats, stat) != 0) return null;
        if ((BitConverter.ToUInt16(stat, 28) & 0xF000) != 0x8000) return null;
        var real = new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
        if (real is null || !Inside(realRoot, real)) return null;
        var version = new Version(
            ((ulong)BitConverter.ToUInt32(stat, 136) << 32) | BitConverter.ToUInt32(stat, 140),
            BitConverter.ToUInt64(stat, 32), BitConverter.ToInt64(stat, 40),
            BitConverter.ToInt64(stat, 112) * 1_000_000_000 + BitConverter.ToUInt32(stat, 120));
        if (version.Length > maxBytes) return null;
        var modified = DateTimeOffset.FromUnixTimeMilliseconds(version.ModifiedNs / 1_000_000);
        if (version == held) return new Opened(null, version, modified);
        var bytes = ReadAll(handle, version.Length, maxBytes);
        if (bytes is null) return null;
        return new Opened(bytes, version, modified);
    }

    /// <summary>Whether a resolved path lies below the folder, with no dot-file or dot-folder on the way.</summary>
    private static bool Inside(string realRoot, string real)
    {
        if (!real.StartsWith(realRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        return !real[(realRoot.Length + 1)..].Split(System.IO.Path.DirectorySeparatorChar).Any(part => part.Length == 0 || part.StartsWith('.'));
    }

    /// <summary>The whole file; one that grows past the cap while read is refused.</summary>
    private static byte[]? ReadAll(SafeFileHandle handle, long length, long maxBytes)
    {
        using var buffer = new MemoryStream((int)length);
        var chunk = new byte[Math.Clamp(length + 1, 1, 1 << 20)];
        long offset = 0;
        int n;
        while ((n = RandomAccess.Read(handle, chunk, offset)) > 0)
        {
            offset += n;
            if (offset > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Elsewhere than Linux: the path's links resolved, then the file opened.</summary>
    private static Opened? ReadChecked(string realRoot, string path, long maxBytes, Version? held)
    {
        var real = RealPath.Of(path);
        if (real is null || !Inside(realRoot, real) || !ParkGuide.Engine.Storage.RegularFile.IsRegular(real)) return null;
        var info = new FileInfo(real);
        try
        {
            var version = new Version(0, 0, info.Length, info.LastWriteTimeUtc.Ticks * 100);
            if (version == held) return new Opened(null, version, info.LastWriteTimeUtc);
            var bytes = ParkGuide.Engine.Storage.RegularFile.ReadAllBytes(real, maxBytes);
            return new Opened(bytes, version, info.LastWriteTimeUtc);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    // The same values on every Linux architecture .NET runs on.
    private const int ReadOnly = 0, NoControllingTerminal = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint BasicStats = 0x7ff;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
