/*
 * Keeps a text through KeptDocument in a real temporary folder, or puts something unreadable in
 * its place, then reads back and checks both the result and the log line that explains a refusal.
 * Kept() builds a new object on each call, so a read cannot be served from the object that wrote.
 * The folder and the log are shared within one test, and Dispose removes the folder after it.
 */
using ParkGuide.Content;

namespace ParkGuide.Tests.Content;

/// <summary>A data folder that fails the kept copy: the guide says so in its log and goes on without one.</summary>
public sealed class KeptDocumentTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("pg-kept-").FullName;
    private readonly DebugLog _log = new();

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    private KeptDocument Kept() => new(new FileStore(_dataFolder, _dataFolder), KeptDocument.ParkDataFile, _log);

    [Theory]
    // A clock a day behind the content host's is still believed; more is not.
    [InlineData(0, true)]
    [InlineData(24 * 60, true)]
    [InlineData(24 * 60 + 1, false)]
    public void A_kept_copy_reads_back_with_its_time_unless_dated_after_the_clock_by_more_than_a_day(int minutesAhead, bool used)
    {
        var received = Now.AddMinutes(minutesAhead);
        Kept().Keep("{\"scale\": 2.0}", received);
        var read = Kept().Read(Now);
        Assert.Equal(used ? ("{\"scale\": 2.0}", received) : null, read);
        Assert.Equal(!used, _log.Lines.Any(l => l.Contains("after the device's clock", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_kept_text_as_large_as_the_content_host_may_send_is_used_and_one_byte_more_is_not()
    {
        // The letter x is one byte in UTF-8, so the character count here is also the byte count.
        var text = new string('x', (int)TextLimits.MaxDocumentBytes);
        Kept().Keep(text, Now);
        Assert.Equal(text.Length, Kept().Read(Now)?.text.Length);
        // The larger text must not leave the earlier copy readable: the read gives null, not the
        // old text.
        Kept().Keep(text + "x", Now);
        Assert.Null(Kept().Read(Now));
        Assert.Contains(_log.Lines, l => l.Contains("larger than the 32 MB", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_logged_and_nothing_is_kept()
    {
        // A folder where the file should be: the rename onto it fails.
        Directory.CreateDirectory(System.IO.Path.Combine(_dataFolder, KeptDocument.ParkDataFile, "inside"));

        Kept().Keep("{\"scale\": 2.0}", Now);

        Assert.Contains(_log.Lines, l => l.Contains("could not be kept", StringComparison.Ordinal));
        Assert.Null(Kept().Read(Now));
        // GetFiles skips folders, so this finds only a temporary file left behind by the failed
        // write.
        Assert.Empty(Directory.GetFiles(_dataFolder));
    }

    [Fact]
    public void A_kept_file_that_is_a_named_pipe_is_not_waited_on_and_counts_as_nothing_kept()
    {
        var path = System.IO.Path.Combine(_dataFolder, KeptDocument.ParkDataFile);
        // Opening a pipe that has no writer normally blocks the reader, so a plain open would hang
        // this test.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();

        Assert.Null(Kept().Read(Now));
        Assert.Contains(_log.Lines, l => l.Contains("cannot be used", StringComparison.Ordinal));
    }
}
