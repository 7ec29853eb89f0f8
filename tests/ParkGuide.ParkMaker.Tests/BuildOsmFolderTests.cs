/*
 * Runs the build-osm tool on a small fixture and inspects the disk afterwards, to pin down that a
 * park folder is replaced whole or left alone. Most tests put the park inside a temporary root of
 * its own and list that root at the end, so a leftover working folder beside the park shows up.
 * One test drives StagedFolder directly, because a write failing midway is hard to provoke through
 * the tool. The last one checks what is printed and written for a hostile park name by running the
 * README's rebuild line in bash.
 */
using System.Diagnostics;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>Where build-osm writes: a usable folder, whole or not at all, links replaced, names printed safely.</summary>
public sealed class BuildOsmFolderTests(BuiltParks parks) : IClassFixture<BuiltParks>
{
    /// <summary>
    /// Read from the test's output folder, so the fixture has to be copied there by the build.
    /// </summary>
    private static readonly string Thin = Path.Combine(AppContext.BaseDirectory, "Fixtures", "thin.osm");

    [Fact]
    public void An_unusable_park_folder_exits_2_with_one_line_and_no_stack_trace()
    {
        var dir = parks.NewTemp("out");
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // Three ways a target can be unusable: it is a file, it lies beneath a file, or it lies
        // under /proc, where not even root can create a folder.
        foreach (var (outDir, says) in new[]
                 {
                     (file, "a-file is a file, not a folder"),
                     (Path.Combine(file, "park"), "cannot write the park folder"),
                     ("/proc/parkguide-nowhere/park", "cannot write the park folder /proc/parkguide-nowhere/park"),
                 })
        {
            var run = BuildOsmTests.Tool(["build-osm", Thin, "--out", outDir]);
            Assert.Equal(2, run.Exit);
            // Requiring a single non-empty line on the error stream is what rules out a stack
            // trace.
            Assert.Contains(says, Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        // The refused target must not have been overwritten or removed on the way to the error.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void Links_inside_the_park_folder_are_replaced_never_written_through_and_kept_files_stay()
    {
        var root = parks.NewTemp("links");
        var outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        var victim = Path.Combine(outside, "victim.json");
        File.WriteAllText(victim, "mine");
        var park = Directory.CreateDirectory(Path.Combine(root, "park")).FullName;
        // Both links carry names the build writes itself, one as a file and one as a folder.
        // Writing through them would change victim.json or leave new files in outside.
        File.CreateSymbolicLink(Path.Combine(park, "scene.json"), victim);
        File.CreateSymbolicLink(Path.Combine(park, "content"), outside);
        File.WriteAllText(Path.Combine(park, "notes.md"), "kept beside the build");

        var run = BuildOsmTests.Tool(["build-osm", Thin, "--out", park]);
        Assert.Equal(0, run.Exit);
        Assert.Equal("mine", File.ReadAllText(victim));
        Assert.Equal(["victim.json"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        // A null LinkTarget means a real file or folder now stands where the link was.
        Assert.Null(new FileInfo(Path.Combine(park, "scene.json")).LinkTarget);
        Assert.Null(new DirectoryInfo(Path.Combine(park, "content")).LinkTarget);
        Assert.True(File.Exists(Path.Combine(park, "content", "1", "parkData.txt")));
        Assert.Equal("kept beside the build", File.ReadAllText(Path.Combine(park, "notes.md")));
        Assert.Equal(["outside", "park"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failed_build_leaves_the_old_park_as_it_was()
    {
        var root = parks.NewTemp("again");
        var park = Path.Combine(root, "park");
        Assert.Equal(0, BuildOsmTests.Tool(["build-osm", Thin, "--out", park]).Exit);
        // Contents are kept as bytes under their full paths, so a file added, lost or altered by
        // the failed build is noticed.
        var before = Directory.GetFiles(park, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        var bad = Path.Combine(root, "bad.osm");
        // The data stays well formed and only its latitudes go out of range: 48.2 becomes 148.2,
        // beyond the 90 degrees a latitude may reach.
        File.WriteAllText(bad, File.ReadAllText(Thin).Replace("lat=\"48.", "lat=\"148.", StringComparison.Ordinal));

        Assert.Equal(2, BuildOsmTests.Tool(["build-osm", bad, "--out", park]).Exit);
        var after = Directory.GetFiles(park, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
        // The broken input was put here by the test itself; anything else beside the park would be
        // left over from the build.
        Assert.Equal(["bad.osm", "park"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_write_failing_half_way_leaves_the_old_folder_whole_and_nothing_beside_it()
    {
        var root = parks.NewTemp("halfway");
        var park = Directory.CreateDirectory(Path.Combine(root, "park")).FullName;
        File.WriteAllText(Path.Combine(park, "park.json"), "old");
        using (var folder = StagedFolder.Begin(park))
        {
            // Two writes succeed first, so there is staged content to throw away. One must be
            // park.json, because the failing path then treats that file as a folder, which fails
            // on any disk.
            folder.Write("park.json", "new"u8.ToArray());
            folder.Write("scene.json", "new"u8.ToArray());
            // As a full disk would: the next file cannot be written, and the build ends there.
            Assert.ThrowsAny<IOException>(() => folder.Write("park.json/content.txt", "x"u8.ToArray()));
        }
        // The staged "new" must not have reached the park, and leaving the using block must have
        // removed the stage.
        Assert.Equal("old", File.ReadAllText(Path.Combine(park, "park.json")));
        Assert.Equal(["park.json"], Directory.GetFileSystemEntries(park).Select(Path.GetFileName));
        Assert.Equal(["park"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_park_name_with_terminal_escapes_and_shell_code_is_printed_escaped_and_quoted_for_pasting()
    {
        var root = parks.NewTemp("names");
        // Escape and bell characters act on a terminal, the dollar and backtick forms would run
        // commands in a shell, and the single quotes would end a carelessly quoted argument.
        const string name = "Fun \u001b[2J\u001b]0;owned\u0007 $(touch pasted) `touch ticks` 'Park'";
        var run = BuildOsmTests.Tool(["build-osm", Thin, "--out", Path.Combine(root, "park"), "--name", name]);
        Assert.Equal(0, run.Exit);
        Assert.DoesNotContain(run.Out, c => char.IsControl(c) && c != '\n');
        // The escape character is expected as four visible characters: a backslash, x, 1 and b.
        Assert.Contains("wrote Fun \\x1b[2J\\x1b]0;owned\\x07 $(touch pasted)", run.Out);
        var readme = File.ReadAllText(Path.Combine(root, "park", "README.md"));
        Assert.DoesNotContain(readme, c => char.IsControl(c) && c != '\n');

        // The rebuild line, pasted into a shell with the builder swapped for printf, gives back the
        // arguments as they were written and runs nothing else.
        var line = readme.Split('\n').Single(l => l.Contains("build-osm", StringComparison.Ordinal)).Trim();
        const string builder = "dotnet run --project tools/ParkGuide.ParkMaker -- ";
        Assert.StartsWith(builder, line);
        // printf puts each argument it receives on a line of its own, so a name split by wrong
        // quoting would come back as several words.
        var shell = new ProcessStartInfo("bash", ["-c", "printf '%s\\n' " + line[builder.Length..]])
            { WorkingDirectory = root, RedirectStandardOutput = true };
        using var bash = Process.Start(shell)!;
        // Output is read to its end before waiting, since bash could block on a full pipe and
        // never exit.
        var words = bash.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        bash.WaitForExit();
        Assert.Equal(["build-osm", Thin, "--out", "parks/park", "--name", name.Replace("\u001b", "\\x1b").Replace("\u0007", "\\x07")], words);
        // The shell ran in root, so a touch command that got loose would have left its file here.
        Assert.False(File.Exists(Path.Combine(root, "pasted")));
        Assert.False(File.Exists(Path.Combine(root, "ticks")));
    }
}
