/*
 * Gives the tests a folder and a source file for each park, looked up by park name. The
 * constructor builds Prater below a temporary root of its own; xUnit makes one instance per test
 * class, so that happens once for each class. Familypark's folder is the committed one, so tests
 * must not write to it.
 */
using ParkGuide.ParkMaker.Osm;
using ParkGuide.TestHost;

namespace ParkGuide.ParkMaker.Tests;

/// <summary>The two real parks: Familypark as committed, Prater built once from its fixture for all tests.</summary>
public sealed class BuiltParks : IDisposable
{
    public const string Familypark = "familypark", Prater = "prater";

    private readonly string _temp = Path.Combine(Path.GetTempPath(), "parkmaker-tests-" + Guid.NewGuid().ToString("N"));

    public BuiltParks()
    {
        var prater = Path.Combine(_temp, "prater");
        OsmBuild.Build(PraterSource, prater, null, "test");
        Dirs[Prater] = prater;
        Dirs[Familypark] = Path.Combine(RepoPaths.Root, "parks", "familypark");
        Sources[Prater] = PraterSource;
        Sources[Familypark] = FamilyparkSource;
    }

    public static string PraterSource => Path.Combine(AppContext.BaseDirectory, "Fixtures", "prater_vienna.json");
    public static string FamilyparkSource => Path.Combine(RepoPaths.Root, "parks", "familypark", "familypark_neusiedlersee.json");

    public Dictionary<string, string> Dirs { get; } = new();
    public Dictionary<string, string> Sources { get; } = new();

    /// <summary>The park as the builder reads it (for what it reported).</summary>
    public OsmPark Read(string park) => OsmPark.From(OsmReader.Read(Sources[park]), null, Path.GetFileName(Sources[park]));

    /// <summary>
    /// The random level in between lets two calls with the same name get separate folders that
    /// still end in that name.
    /// </summary>
    public string NewTemp(string name)
    {
        var dir = Path.Combine(_temp, Guid.NewGuid().ToString("N"), name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        // Removes the Prater build and all NewTemp folders together.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }
}
