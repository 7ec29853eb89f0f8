/*
 * Checks that RegularFile reads only plain files up to a given number of bytes and names the path
 * and the reason when it refuses. The tests make real pipes, folders and files in a temporary
 * folder and also use the system's own /dev and /proc, so they need Linux.
 */
namespace ParkGuide.Engine.Tests.Storage;

/// <summary>Only plain files of a sane size are read; pipes and devices are refused before they are opened.</summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pg-regular-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("pipe", "is a named pipe, not a regular file")]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("large", "is too large (11 bytes; at most 10 bytes)")]
    public void What_is_not_a_plain_file_of_a_sane_size_is_refused_with_its_name(string name, string message)
    {
        var path = name.StartsWith('/') ? name : Path.Combine(_dir, name);
        switch (name)
        {
            case "pipe":
                // Opening a pipe to read waits for a writer, and none ever comes here: a reader
                // that opened before checking would hang the test.
                using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "large": File.WriteAllText(path, "eleven byte"); break;
        }
        // The cap of 10 is one less than the 11 bytes of the large file, and /dev/zero would never
        // end.
        var e = Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllBytes(path, 10));
        Assert.Equal($"{path} {message}", e.Message);
        // IsRegular judges the kind and not the size, so the large file alone counts as regular. A
        // missing path gives false and no exception.
        Assert.Equal(name == "large", RegularFile.IsRegular(path));
        Assert.False(RegularFile.IsRegular(path + ".missing"));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "{}")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "")]
    // Only the whole mark is dropped: "㻿" shares the mark's last two bytes.
    [InlineData(new byte[] { 0xE3, 0xBB, 0xBF, (byte)'!' }, "\u3EFF!")]
    [InlineData(new byte[] { (byte)'{', (byte)'}' }, "{}")]
    public void A_plain_file_is_read_as_text_without_its_byte_order_mark(byte[] bytes, string text)
    {
        var path = Path.Combine(_dir, "park.json");
        File.WriteAllBytes(path, bytes);
        // A file holding just the three-byte mark gives an empty text, not a failure.
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(text), RegularFile.ReadAllText(path, 10));
        Assert.True(RegularFile.IsRegular(path));
    }

    [Fact]
    public void A_file_of_exactly_the_cap_is_read_and_one_that_grows_past_its_checked_length_is_not()
    {
        var path = Path.Combine(_dir, "ten");
        File.WriteAllText(path, "ten bytes!");
        // The cap itself is still allowed: 10 bytes pass where 11 were refused.
        Assert.Equal(10, RegularFile.ReadAllBytes(path, 10).Length);
        // The kernel's own files say they are empty and then give more: what was checked is not what is read.
        const string status = "/proc/self/status";
        Assert.Equal(0, new FileInfo(status).Length);
        var e = Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(status, 100));
        // The length of 0 passes the first check, so the cap is enforced again while reading. The
        // total is unknown at that point, hence "over 100 bytes" instead of an exact size.
        Assert.Equal($"{status} is too large (over 100 bytes)", e.Message);
    }
}
