using System.Runtime.InteropServices;

namespace ParkGuide.ParkMaker;

/// <summary>
/// A park folder written whole or not at all: every file goes into a fresh folder beside the
/// target, and only a finished build takes the target's place (by renaming; where the target
/// exists the two are swapped in one step). A full disk or a failed build leaves the target as
/// it was. The files written are all new, so a link the old folder held is replaced, never
/// written through. Files of the old folder that the build does not write (the source data kept
/// beside the park) are carried over, links as links.
/// </summary>
public sealed partial class StagedFolder : IDisposable
{
    private bool _committed;

    private StagedFolder(string target, string stage)
    {
        Target = target;
        Stage = stage;
    }

    /// <summary>Where the park ends up (a link naming the folder itself is followed to it).</summary>
    public string Target { get; }
    /// <summary>The folder being written.</summary>
    public string Stage { get; }

    /// <summary>Makes the stage beside the target; throws <see cref="IOException"/> saying why the target cannot be written.</summary>
    public static StagedFolder Begin(string outDir)
    {
        var target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir));
        var info = new DirectoryInfo(target);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is DirectoryInfo { Exists: true } real)
            target = Path.TrimEndingDirectorySeparator(real.FullName);
        else if (File.Exists(target) || info.LinkTarget != null)
            throw new IOException($"{outDir} is a file, not a folder");
        var parent = Path.GetDirectoryName(target) ?? throw new IOException($"{outDir} cannot be a park folder");
        try
        {
            Directory.CreateDirectory(parent);
            var stage = Path.Combine(parent, $".{Path.GetFileName(target)}.building-{Guid.NewGuid():N}");
            Directory.CreateDirectory(stage);
            return new StagedFolder(target, stage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the park folder {outDir}: {Reason(e)}");
        }
    }

    public void Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Stage, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var file = new FileStream(full, FileMode.CreateNew, FileAccess.Write);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <summary>Puts the finished folder in the target's place.</summary>
    public void Commit()
    {
        try
        {
            if (!Directory.Exists(Target))
                Directory.Move(Stage, Target);
            else
            {
                CarryOver(Target, Stage);
                Swap(Stage, Target);
                // The stage's name now holds the old folder; links in it are removed, not followed.
                Directory.Delete(Stage, recursive: true);
            }
            _committed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot put the park into {Target}: {Reason(e)}");
        }
    }

    public void Dispose()
    {
        if (_committed || !Directory.Exists(Stage)) return;
        try { Directory.Delete(Stage, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "no permission to write there" : e.Message;

    /// <summary>Copies what only the old folder has into the new one; what the build wrote wins.</summary>
    private static void CarryOver(string from, string to)
    {
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            var there = Path.Combine(to, entry.Name);
            if (entry.LinkTarget != null)
            {
                if (!Path.Exists(there) && new FileInfo(there).LinkTarget == null) File.CreateSymbolicLink(there, entry.LinkTarget);
            }
            else if (entry is DirectoryInfo)
            {
                if (File.Exists(there)) continue;
                Directory.CreateDirectory(there);
                CarryOver(entry.FullName, there);
            }
            else if (!Path.Exists(there)) File.Copy(entry.FullName, there);
        }
    }

    /// <summary>Exchanges the two folders in one rename where the system can, else in two.</summary>
    private static void Swap(string stage, string target)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (RenameAt2(AtCurrentFolder, stage, AtCurrentFolder, target, RenameExchange) == 0) return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var old = stage + ".old";
        Directory.Move(target, old);
        Directory.Move(stage, target);
        Directory.Move(old, stage);
    }

    private const int AtCurrentFolder = -100;
    private const uint RenameExchange = 2;

    [LibraryImport("libc", EntryPoint = "renameat2", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameAt2(int oldDir, string oldPath, int newDir, string newPath, uint flags);
}
