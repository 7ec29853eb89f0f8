/*
 * Checks that Preferences keeps whole numbers by key in a JSON file, and that no state of that
 * file stops the program. A test writes through one instance and reads through a second on the
 * same path, which proves that values reached the disk and not just memory. Trouble with the file
 * must show up as a line in _log, never as an exception.
 */
using System.Text.Json;

namespace ParkGuide.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-test-").FullName;
    private readonly DebugLog _log = new();

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_outlive_the_instance_and_every_rewrite_leaves_only_the_file()
    {
        var first = new Preferences(FilePath, _log);
        Assert.False(first.HasKey("WelcomeMessageAlreadyShown"));
        // The given default comes back for a missing key but is not stored; the count of 21 below
        // leaves no room for it.
        Assert.Equal(7, first.GetInt("WelcomeMessageAlreadyShown", 7));
        first.SetInt("WelcomeMessageAlreadyShown", 1);
        for (var i = 0; i < 20; i++) first.SetInt("message_" + i, 1);
        first.SetInt("message_-3", -1);
        first.DeleteKey("message_0");

        // The same file under another spelling of its path, read while the first instance is still
        // around: nothing has to be closed or flushed first.
        var second = new Preferences(Path.Combine(_dir, ".", "preferences.json"), _log);
        Assert.Equal(1, second.GetInt("WelcomeMessageAlreadyShown"));
        Assert.Equal(-1, second.GetInt("message_-3"));
        Assert.False(second.HasKey("message_0"));
        Assert.True(second.HasKey("message_19"));
        // 1 welcome key + 20 messages + message_-3, less the deleted message_0, makes 21.
        Assert.Equal(21, second.All.Count);
        Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_folder_is_made_on_the_first_write()
    {
        var path = Path.Combine(_dir, "config", "parkguide", "preferences.json");
        // There is no save call: SetInt itself makes the folders and writes the file.
        new Preferences(path, _log).SetInt("a", 2);
        Assert.Equal(2, new Preferences(path, _log).GetInt("a"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": \"1\"}")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": 1, \"b\": \"2\"}")]
    [InlineData("{\"a\": 99999999999}")]
    [InlineData("{\"a\": 1, \"b\": ")]
    [InlineData("\u0000\u0001\u0002")]
    [InlineData("{\"a\": 1, \"\\ud800\": 2}")]
    [InlineData("{\"a\\udfff\": 1}")]
    public void A_corrupt_file_is_logged_and_replaced_by_a_sound_one(string content)
    {
        File.WriteAllText(FilePath, content);
        var prefs = new Preferences(FilePath, _log);
        // One bad entry discards the whole file: {"a": 1, "b": "2"} does not keep a. 99999999999
        // is beyond the int maximum of 2147483647, and the last two rows have half a surrogate
        // pair in a key.
        Assert.Empty(prefs.All);
        var line = Assert.Single(_log.Lines);
        Assert.Contains("preferences", line);
        // The constructor has already put a sound file in place, before any value is set.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath)))
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);

        prefs.SetInt("message_5", 1);
        Assert.Equal(1, new Preferences(FilePath, _log).GetInt("message_5"));
        // Still just the first line: opening the replaced file raised no new complaint.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_logged_and_replaced_by_a_sound_one()
    {
        // The content is sound, so being unreadable is the only reason for a to be lost.
        File.WriteAllText(FilePath, "{\"a\": 1}");
        Preferences prefs;
        // Held open for exclusive use by someone else, the file cannot be read.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            prefs = new Preferences(FilePath, _log);
        Assert.Empty(prefs.All);
        Assert.Contains(_log.Lines, l => l.Contains("could not be read"));
        // The lock is gone by now, and a = 1 would be read if the old file were still there.
        Assert.Empty(new Preferences(FilePath, _log).All);
        Assert.Single(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_values_are_kept_for_the_run()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        var prefs = new Preferences(FilePath, _log);
        prefs.SetInt("a", 3);
        // The failed save is logged, and the value still answers from memory for this instance.
        Assert.Equal(3, prefs.GetInt("a"));
        Assert.Contains(_log.Lines, l => l.Contains("could not be saved"));
    }

    [Fact]
    public void Preferences_without_a_file_live_in_memory()
    {
        var prefs = new Preferences(_log);
        prefs.SetInt("a", 4);
        Assert.Equal(4, prefs.GetInt("a"));
        // A null FilePath marks an instance without a file, whose SetInt writes nothing.
        Assert.Null(prefs.FilePath);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }
}
