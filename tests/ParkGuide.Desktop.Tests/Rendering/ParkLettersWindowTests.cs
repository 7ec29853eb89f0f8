/*
 * Runs the desktop program on a virtual display with a copy of the demo park whose welcome message
 * needs letters outside the main font. Each test waits until the UI dump shows a control with that
 * text, stops the program, and then reads its log to learn which fallback font was used and which
 * letters had no glyph. The dump proves only that the text reached a control; the log tells about
 * the glyphs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ParkGuide.Desktop.Tests.Rendering;

/// <summary>A park whose texts use Cyrillic and Chinese letters and one no font has, in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParkLettersWindowTests : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _temp = Repo.TempFolder();

    public ParkLettersWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>A copy of the demo park whose welcome message is the given text.</summary>
    private string DemoParkWelcoming(string welcome)
    {
        // The copy keeps the folder layout and lives in the test's temporary folder, so the shared
        // demo park is never changed. File.Copy does not overwrite, so this can be called once per
        // test.
        var park = Path.Combine(_temp, "park");
        foreach (var f in Directory.GetFiles(ReturningGuest.DemoPark, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(park, Path.GetRelativePath(ReturningGuest.DemoPark, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var dataFile = Path.Combine(park, "content", "1", "parkData.txt");
        var data = JsonNode.Parse(File.ReadAllText(dataFile))!;
        data["welcomeMessage"] = welcome;
        File.WriteAllText(dataFile, data.ToJsonString());
        return park;
    }

    [Fact]
    public void The_welcome_in_Cyrillic_and_Chinese_is_drawn_and_a_letter_no_font_has_is_logged_once()
    {
        // The demo park with its welcome in other scripts.
        const string welcome = "Добро пожаловать! 欢迎光临 \U0010FFFD";
        // U+10FFFD is a private-use code point that stands for the letter no font has.
        var park = DemoParkWelcoming(welcome);

        var dump = Path.Combine(_temp, "ui.json");
        var logFile = Path.Combine(_temp, "run.log");
        using var program = DesktopProgram.Start(new[]
        {
            "--park", park, "--data-dir", Path.Combine(_temp, "data"), "--frames", "100000", "--ui-dump", dump, "--log", logFile,
        }, _display.Display);
        // Some controls may have no text property, so it is looked up with TryGetProperty rather
        // than GetProperty, which would throw.
        var shown = program.WaitForDump(dump, d => d.GetProperty("controls").EnumerateArray()
            .Any(c => c.TryGetProperty("text", out var t) && t.GetString() == welcome));
        // A few frames more draw the welcome again: the missing letter is still told once.
        program.WaitForDump(dump, d => d.GetProperty("frame").GetInt32() > shown.GetProperty("frame").GetInt32() + 10);
        // The frame limit is far above what the test needs, so the program is ended here, and its
        // log is read only after it has exited with code 0.
        program.Stop();
        var run = program.Wait(TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, run.ToString());

        var log = File.ReadAllLines(logFile);
        var noGlyph = log.Where(l => l.Contains("font: no glyph for", StringComparison.Ordinal)).ToList();
        // Exactly one line, although the welcome was drawn over many frames; on failure the whole
        // log is shown.
        Assert.True(noGlyph.Count == 1, string.Join("\n", log));
        Assert.Contains("(U+10FFFD)", noGlyph[0]);
        Assert.Contains(log, l => l.Contains("font: the park's texts also take glyphs from DroidSansFallbackFull.ttf", StringComparison.Ordinal));
    }

    [Fact]
    public void Letters_from_a_fallback_font_that_comes_as_a_collection_are_drawn()
    {
        // fontconfig that knows DejaVu and, for Chinese, only a collection (as Noto CJK comes).
        var fonts = Path.Combine(_temp, "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var face in new[] { "DejaVu Sans", "DejaVu Sans:bold" })
        {
            // Overwriting matters if both names resolve to the same file, where a second plain
            // copy would throw.
            var file = Engine.Text.FontLocator.Find(face)!;
            File.Copy(file, Path.Combine(fonts, Path.GetFileName(file)), overwrite: true);
        }
        // U+6B22 is 欢, the first letter of the welcome below, so the font found is one that holds
        // it.
        var droid = Engine.Text.FontLocator.FindFor(0x6B22) ?? throw new InvalidOperationException("test.sh installs fonts-droid-fallback");
        File.WriteAllBytes(Path.Combine(fonts, "Fallback.ttc"), FontCollectionTests.Collection(File.ReadAllBytes(droid)));
        var config = Path.Combine(_temp, "fonts.conf");
        // Only the temporary folder is listed, so the program cannot pick an installed font for
        // the Chinese letters, and the font cache stays in the temporary folder too.
        File.WriteAllText(config, $"<?xml version=\"1.0\"?>\n<fontconfig><dir>{fonts}</dir><cachedir>{Path.Combine(_temp, "fc-cache")}</cachedir></fontconfig>\n");

        const string welcome = "欢迎光临";
        var park = DemoParkWelcoming(welcome);

        var dump = Path.Combine(_temp, "ui.json");
        var logFile = Path.Combine(_temp, "run.log");
        // The configuration goes to the started program alone through its environment; the lookups
        // above still used the test process's own fonts.
        using var program = DesktopProgram.Start(new[]
        {
            "--park", park, "--data-dir", Path.Combine(_temp, "data"), "--frames", "100000", "--ui-dump", dump, "--log", logFile,
        }, _display.Display, new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config });
        program.WaitForDump(dump, d => d.GetProperty("controls").EnumerateArray()
            .Any(c => c.TryGetProperty("text", out var t) && t.GetString() == welcome));
        program.Stop();
        var run = program.Wait(TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllLines(logFile);
        // The collection's file name in the log shows that the glyphs came from the .ttc and not
        // from the plain font file it was made from.
        Assert.Contains(log, l => l.Contains("font: the park's texts also take glyphs from Fallback.ttc", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("font: no glyph for", StringComparison.Ordinal));
    }
}
