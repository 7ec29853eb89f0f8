namespace ParkGuide.Desktop.Tests;

/// <summary>Mistakes on the command line or in the park's files stop the program before its window opens.</summary>
public sealed class ProgramExitTests : IDisposable
{
    private readonly string _temp = Repo.TempFolder();

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData("--frames|none", "--frames: \"none\" is not a whole number above 0")]
    [InlineData("--gps|carrier-pigeon", "carrier-pigeon")]
    [InlineData("--park|{temp}/missing", "does not exist")]
    [InlineData("--park|{temp}/badjson", "park.json")]
    public void Mistakes_end_with_a_message_and_exit_code_2_before_any_window(string args, string message)
    {
        var bad = Path.Combine(_temp, "badjson");
        Directory.CreateDirectory(bad);
        File.WriteAllText(Path.Combine(bad, "park.json"), "{\"PARK_NAME\": \"Broken\", \"PARK_ID\": \"one\"}");
        // No display at all: a window opened by mistake would fail differently.
        var run = DesktopProgram.Run(args.Replace("{temp}", _temp).Split('|'), null, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Err);
    }
}
