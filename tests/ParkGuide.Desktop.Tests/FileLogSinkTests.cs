/*
 * Runs FileLogSink against a target that refuses writes and against a real temporary file, then
 * checks what reached the error writer or the file.
 */
namespace ParkGuide.Desktop.Tests;

/// <summary>A log file that stops taking lines (a full disk) is given up with one line; the guide goes on.</summary>
public sealed class FileLogSinkTests
{
    [Fact]
    public void A_write_that_fails_is_told_once_and_later_lines_are_not_tried()
    {
        var errors = new StringWriter();
        // On Linux, opening /dev/full works but writing to it fails for lack of space, so no disk
        // has to be filled.
        using var sink = new FileLogSink("/dev/full", errors) { TellFailure = true };
        sink.Write("first");
        sink.Write("second");
        Assert.Contains("No space left", sink.Failure);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("ParkGuide: --log: cannot write /dev/full: ", line);
    }

    [Fact]
    public void Lines_with_breaks_stay_one_line_of_the_file()
    {
        var file = Path.Combine(Repo.TempFolder(), "log.txt");
        using (var sink = new FileLogSink(file))
        {
            sink.Write("one\r\ntwo");
            sink.Write("three");
        }
        // Read after the using block has disposed the sink; the \r\n pair becomes one space, not
        // two.
        Assert.Equal("one two\nthree\n", File.ReadAllText(file));
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }
}
