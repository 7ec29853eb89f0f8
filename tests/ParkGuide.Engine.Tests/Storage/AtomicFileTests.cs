/*
 * Checks that AtomicFile replaces files whole and leaves no temporary files behind, and that it
 * clears up those of writers that are gone. The tests write real files into a temporary folder of
 * their own, list what is left there, and delete it in Dispose.
 */
namespace ParkGuide.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "parkImages", "a", "b.png");
        AtomicFile.Write(path, [1, 2, 3, 4, 5]);
        // One byte over five: a write into the existing file without cutting it would leave the
        // old tail. The first write also had to make the two missing folders.
        AtomicFile.Write(path, [9]);
        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.Equal(["b.png"], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));

        var store = new FileStore(_dir);
        store.WriteAllBytes(Path.Combine(_dir, "c.bin"), [7, 7]);
        Assert.True(store.Exists(Path.Combine(_dir, "c.bin")));
        Assert.Equal([7, 7], store.ReadAllBytes(Path.Combine(_dir, "c.bin")));
        AtomicFile.WriteText(Path.Combine(_dir, "t.txt"), "zoë");
        Assert.Equal("zoë", File.ReadAllText(Path.Combine(_dir, "t.txt")));
    }

    [Fact]
    public void A_write_that_cannot_be_finished_throws_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "taken");
        // A folder sitting at the target path cannot be replaced by a file, which makes the write
        // fail.
        Directory.CreateDirectory(path);
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, [1]));
        Assert.Equal(["taken"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Temporary_files_of_a_killed_writer_are_swept_at_the_first_write_and_nothing_else()
    {
        var dir = Path.Combine(_dir, "sweep");
        Directory.CreateDirectory(dir);
        // The name carries the writer's process number, by which a sweep can tell whether that
        // writer still runs.
        string Temp(string target, int pid) => Path.Combine(dir, $".{target}.{pid}.{Guid.NewGuid():N}.tmp");
        var gone = Temp("prefs.json", 7_999_999); // above the highest process number Linux gives
        // The process number is this test's own and so alive; only the age set below marks the
        // file as abandoned.
        var old = Temp("parkData.txt", Environment.ProcessId);
        var live = Temp("prefs.json", Environment.ProcessId);
        // Another writer that still runs, while it writes its own file into the same folder.
        using var writer = System.Diagnostics.Process.Start("sleep", ["60"]);
        var otherLive = Temp("lastParkData.json", writer.Id);
        // These end in .tmp too but lack the full pattern: no process number, no leading dot, or
        // "xyz" where the 32 hex digits belong.
        var others = new[] { Path.Combine(dir, ".hidden.tmp"), Path.Combine(dir, "notes.tmp"), Path.Combine(dir, ".a.123.xyz.tmp") };
        foreach (var f in others.Append(gone).Append(old).Append(live).Append(otherLive)) File.WriteAllText(f, "x");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - AtomicFile.AbandonedAfter - TimeSpan.FromMinutes(1));

        AtomicFile.Write(Path.Combine(dir, "prefs.json"), [1, 2]);

        Assert.False(File.Exists(gone));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(live));
        // The sleeping process must still be running when Write sweeps, so it is killed only after
        // this check.
        Assert.True(File.Exists(otherLive));
        writer.Kill();
        Assert.All(others, f => Assert.True(File.Exists(f), f));
        Assert.Equal([1, 2], File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
    }
}
