/*
 * Calls RegularFile with a limit of 10 bytes on one path per case and compares the exact message
 * of the refusal, or the text that was read. It needs a Unix-like system, since it runs mkfifo and
 * uses /dev/zero.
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
                // Opening a pipe for reading normally blocks until someone writes to it, so a
                // check made only after opening would hang this test.
                using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) p.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            // Eleven ASCII characters are eleven bytes, one over the limit.
            case "large": File.WriteAllText(path, "eleven byte"); break;
        }
        var e = Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllBytes(path, 10));
        Assert.Equal($"{path} {message}", e.Message);
    }

    [Fact]
    public void A_plain_file_is_read_as_text_without_its_byte_order_mark()
    {
        var path = Path.Combine(_dir, "park.json");
        // Three mark bytes and two of text make 5, within the limit.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{}"u8]);
        Assert.Equal("{}", RegularFile.ReadAllText(path, 10));
    }
}
