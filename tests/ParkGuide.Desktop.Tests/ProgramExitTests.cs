namespace ParkGuide.Desktop.Tests;

/// <summary>Mistakes on the command line or in the park's files stop the program with one line and exit code 2 (run without a display: with one, a mistake in the park's files is found while the window opens, and closes it).</summary>
public sealed class ProgramExitTests : IDisposable
{
    private readonly string _temp = Repo.TempFolder();

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData("--frames|none", "--frames: \"none\" is not a whole number above 0")]
    [InlineData("--gps|carrier-pigeon", "carrier-pigeon")]
    [InlineData("--park|{temp}/missing", "does not exist")]
    [InlineData("--park|{temp}/badjson", "park.json")]
    [InlineData("--park|{temp}/badscene", "scene.json")]
    [InlineData("--park|{temp}/nocontent", "cannot serve")]
    [InlineData("--ui-dump|{temp}/blocker/ui.json", "--ui-dump: cannot write")]
    [InlineData("--screenshot|{temp}/blocker/shot.png", "--screenshot: cannot write")]
    [InlineData("--ui-dump|{temp}", "--ui-dump: cannot write")]
    [InlineData("--screenshot|{temp}/folder.png", "--screenshot: cannot write")]
    [InlineData("--ui-dump|/proc/ui.json", "--ui-dump: cannot write")]
    [InlineData("--log|/dev/full", "--log: cannot write /dev/full")]
    [InlineData("--gps|replay:/dev/zero", "/dev/zero is a character device")]
    [InlineData("--gps|replay:{temp}/walk.gpx", "walk.gpx is a named pipe")]
    [InlineData("--park|{temp}/bigid", "PARK_ID")]
    [InlineData("--park|{temp}/pipe-park.json", "park.json is a named pipe")]
    [InlineData("--park|{temp}/pipe-scene.json", "scene.json is a named pipe")]
    [InlineData("--park|{temp}/pipe-texture", "accuracy-ring.png is a named pipe")]
    [InlineData("--park|{temp}/nullref", "connected")]
    [InlineData("--data-dir|{temp}/db-damaged", "signups.db cannot be used")]
    [InlineData("--data-dir|{temp}/db-cut", "signups.db cannot be used")]
    [InlineData("--data-dir|{temp}/db-folder", "signups.db is a folder")]
    [InlineData("--data-dir|{temp}/db-newer", "newer park server")]
    public void Mistakes_end_with_a_message_and_exit_code_2_before_any_window(string args, string message)
    {
        BrokenInputs.MakeFor(_temp, args);
        var bad = Path.Combine(_temp, "badjson");
        Directory.CreateDirectory(bad);
        File.WriteAllText(Path.Combine(bad, "park.json"), "{\"PARK_NAME\": \"Broken\", \"PARK_ID\": \"one\"}");
        // Sound build settings, but a scene whose object has no name.
        var badScene = Path.Combine(_temp, "badscene");
        Directory.CreateDirectory(Path.Combine(badScene, "content"));
        File.Copy(Path.Combine(Repo.Root, "parks", "tellwharf", "park.json"), Path.Combine(badScene, "park.json"));
        File.WriteAllText(Path.Combine(badScene, "scene.json"), "{\"objects\": [{\"tag\": \"Path\"}]}");
        // Sound files, but nothing for the embedded server to serve.
        var noContent = Path.Combine(_temp, "nocontent");
        Directory.CreateDirectory(noContent);
        foreach (var file in new[] { "park.json", "scene.json" })
            File.Copy(Path.Combine(Repo.Root, "parks", "tellwharf", file), Path.Combine(noContent, file));
        // A file where an output's folder would have to be.
        File.WriteAllText(Path.Combine(_temp, "blocker"), "");
        // No display at all: a window opened by mistake would fail differently.
        var run = DesktopProgram.Run(args.Replace("{temp}", _temp).Split('|'), null, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Err);
        // A clear line for the operator, never a stack trace.
        Assert.DoesNotContain("   at ", run.Err);
        Assert.DoesNotContain("Exception", run.Err);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_ends_with_2_before_the_server_starts()
    {
        var run = DesktopProgram.Run(new[] { "--data-dir", Path.Combine(_temp, "data"), "--frames", "5" }, null, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("DISPLAY is not set", line);
        Assert.DoesNotContain("park server started", run.Out);
    }
}
