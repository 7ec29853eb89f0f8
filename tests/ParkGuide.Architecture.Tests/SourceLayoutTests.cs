using System.Text.RegularExpressions;

namespace ParkGuide.Architecture.Tests;

/// <summary>
/// Where a file lives says what it is: in the engine, the app, the hosts and the park server a
/// file's namespace is its folder (so a layer is a folder, and the namespace arrows are the
/// folders' arrows), and a file is named after the main type it declares (partial files add a
/// suffix: "Menu.Map.cs").
/// </summary>
public sealed partial class SourceLayoutTests
{
    private static readonly string[] Projects = ["ParkGuide.Engine", "ParkGuide", "ParkGuide.Host", "ParkGuide.Server", "ParkGuide.Desktop"];

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\b(?:record\s+(?:class|struct)|class|struct|record|interface|enum|delegate\s+[\w<>\[\]?,\s]+?)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "ParkGuide.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (the folder holding ParkGuide.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every source file of a project with its folder below the project, build output left out.</summary>
    private static IEnumerable<(string file, string folder)> Sources(string project)
    {
        var root = System.IO.Path.Combine(RepoRoot(), "src", project);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var folder = System.IO.Path.GetRelativePath(root, System.IO.Path.GetDirectoryName(file)!);
            var first = folder.Split(System.IO.Path.DirectorySeparatorChar)[0];
            if (first is "obj" or "bin") continue;
            yield return (file, folder == "." ? "" : folder);
        }
    }

    public static TheoryData<string> ProjectNames() => new(Projects);

    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void Each_file_s_namespace_is_its_folder(string project)
    {
        var wrong = new List<string>();
        var read = 0;
        foreach (var (file, folder) in Sources(project))
        {
            var match = NamespaceLine().Match(File.ReadAllText(file));
            // Global usings and a top-level program declare no namespace.
            if (!match.Success) continue;
            read++;
            var expected = folder.Length == 0 ? project : project + "." + folder.Replace(System.IO.Path.DirectorySeparatorChar, '.');
            if (match.Groups[1].Value != expected) wrong.Add($"{System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file))}: {match.Groups[1].Value}, its folder says {expected}");
        }
        Assert.True(read > 0, "no source file with a namespace under src/" + project);
        Assert.True(wrong.Count == 0, "Files whose namespace is not their folder's (move the file or mend the namespace):\n" + string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(ProjectNames))]
    public void Each_file_is_named_after_a_type_it_declares(string project)
    {
        var wrong = new List<string>();
        foreach (var (file, folder) in Sources(project))
        {
            var text = File.ReadAllText(file);
            if (!NamespaceLine().IsMatch(text)) continue;
            var name = System.IO.Path.GetFileName(file).Split('.')[0];
            if (!TypeDeclaration().Matches(text).Any(m => m.Groups[1].Value == name))
                wrong.Add(System.IO.Path.Combine(folder, System.IO.Path.GetFileName(file)));
        }
        Assert.True(wrong.Count == 0, "Files that declare no type of their name:\n" + string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("public sealed partial class Menu : Component", "Menu")]
    [InlineData("public readonly record struct TrackPoint(double Latitude)", "TrackPoint")]
    [InlineData("public delegate void onTapDelegate(Vec2 position);", "onTapDelegate")]
    [InlineData("public delegate Vec2? Snap(Vec3 p);", "Snap")]
    [InlineData("internal enum PictureFormat", "PictureFormat")]
    public void The_type_finder_reads_each_kind_of_declaration(string line, string type) =>
        Assert.Contains(type, TypeDeclaration().Matches(line).Select(m => m.Groups[1].Value));
}
