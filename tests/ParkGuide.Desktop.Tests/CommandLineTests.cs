/*
 * Checks CommandLine.Parse by the result it returns for an argument list. A good line gives
 * Options, a bad one gives an Error and no Options, and a call for help sets ShowHelp without an
 * error. The tests go from the defaults, through the flags' values and the rule for the embedded
 * server, to the wording of mistakes.
 */
namespace ParkGuide.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_flags_run_the_demo_park_with_the_simulated_walker_in_portrait()
    {
        var o = CommandLine.Parse(Array.Empty<string>()).Options!;
        Assert.Equal(("parks/tellwharf", false, "sim", ScreenOrientation.Portrait), (o.Park, o.ParkGiven, o.Gps, o.Orientation));
        // With neither host given, the program has to serve the park itself.
        Assert.True(o.NeedsEmbeddedServer);
        Assert.Null(o.Frames);
        Assert.Equal(60, o.MaxFps);
    }

    [Fact]
    public void Every_flag_is_read_with_a_separate_or_an_attached_value()
    {
        // Mixes the two spellings, a value as the next argument and a value after an equals sign.
        // shot.PNG shows that the .png check ignores case, and 0 is the lowest frame rate allowed.
        var o = CommandLine.Parse(new[]
        {
            "--park", "parks/other", "--content-host=https://cdn.example.org/parks", "--park-server", "http://127.0.0.1:8080",
            "--gps", "gpsd:localhost:2947", "--orientation=landscape-right", "--data-dir", "data", "--log", "run.log",
            "--frames", "120", "--screenshot", "shot.PNG", "--ui-dump", "ui.json", "--max-fps=0",
        }).Options!;
        Assert.Equal("parks/other", o.Park);
        Assert.True(o.ParkGiven);
        Assert.Equal("https://cdn.example.org/parks", o.ContentHost);
        Assert.Equal("http://127.0.0.1:8080", o.ParkServer);
        Assert.False(o.NeedsEmbeddedServer);
        Assert.Equal("gpsd:localhost:2947", o.Gps);
        Assert.Equal(ScreenOrientation.LandscapeRight, o.Orientation);
        Assert.Equal(("data", "run.log", 120, "shot.PNG", "ui.json"), (o.DataDir, o.LogFile, o.Frames, o.Screenshot, o.UiDump));
        Assert.Equal(0, o.MaxFps);
    }

    /// <summary>
    /// The embedded server goes away when both hosts are given, as in the test above; either one
    /// alone leaves it needed.
    /// </summary>
    [Theory]
    [InlineData("--content-host=http://cdn.example.org", true)]
    [InlineData("--park-server=http://cdn.example.org", true)]
    public void One_remote_host_keeps_the_embedded_server_for_the_other(string flag, bool embedded) =>
        Assert.Equal(embedded, CommandLine.Parse(new[] { flag }).Options!.NeedsEmbeddedServer);

    /// <summary>
    /// A following flag is not taken as a value, so "--park --frames 3" leaves --park without one,
    /// while -5 with its single dash is taken and then fails the range. Both spellings count
    /// towards a repeated flag.
    /// </summary>
    [Theory]
    [InlineData("--fly", "unknown flag --fly")]
    [InlineData("park", "unexpected argument \"park\"")]
    [InlineData("--park", "--park needs a value")]
    [InlineData("--park --frames 3", "--park needs a value")]
    [InlineData("--park=", "--park needs a value")]
    [InlineData("--frames 0", "--frames: \"0\" is not a whole number above 0")]
    [InlineData("--frames -5", "--frames: \"-5\" is not a whole number above 0")]
    [InlineData("--frames ten", "--frames: \"ten\" is not a whole number")]
    [InlineData("--frames 1.5", "--frames: \"1.5\" is not a whole number")]
    [InlineData("--orientation sideways", "--orientation: \"sideways\" is not one of portrait, landscape-left")]
    [InlineData("--content-host cdn.example.org", "--content-host: \"cdn.example.org\" is not an http or https address")]
    [InlineData("--park-server ftp://example.org", "--park-server: \"ftp://example.org\" is not an http or https address")]
    [InlineData("--screenshot shot.jpg", "--screenshot: \"shot.jpg\" must name a .png file")]
    [InlineData("--max-fps -1", "--max-fps: \"-1\" is not a whole number from 0 to 1000")]
    [InlineData("--max-fps 1001", "--max-fps: \"1001\" is not a whole number from 0 to 1000")]
    [InlineData("--max-fps fast", "--max-fps: \"fast\" is not a whole number from 0 to 1000")]
    [InlineData("--data-dir a --data-dir b", "--data-dir is given twice")]
    [InlineData("--gps=sim --frames 3 --gps none", "--gps is given twice")]
    public void Mistakes_are_named(string line, string message)
    {
        // Splitting at spaces means that no case here can hold a value with a space in it.
        var r = CommandLine.Parse(line.Split(' '));
        Assert.Null(r.Options);
        Assert.NotNull(r.Error);
        // Compares the start of the message, so a case may stop early, as the orientation one does
        // within its list of choices.
        Assert.StartsWith(message, r.Error);
    }

    [Fact]
    public void Help_is_asked_for_not_a_mistake()
    {
        var r = CommandLine.Parse(new[] { "--frames", "3", "--help" });
        Assert.True(r.ShowHelp);
        Assert.Null(r.Error);
    }
}
