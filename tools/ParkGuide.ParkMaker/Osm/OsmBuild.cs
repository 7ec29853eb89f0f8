namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// build-osm: turns an OpenStreetMap extract into a complete park folder and tells what it could
/// not place. The same file gives the same bytes.
/// </summary>
public static class OsmBuild
{
    /// <summary>The notice that travels with anything built from OpenStreetMap data.</summary>
    public const string LicenceNotice =
        "Data © OpenStreetMap contributors, under the Open Database Licence (ODbL 1.0): keep this notice with " +
        "any park built from them. The licence: https://opendatacommons.org/licenses/odbl/1-0/";

    /// <summary>Builds the park; returns the report lines. Throws <see cref="OsmFormatException"/> for data that is no park.</summary>
    public static OsmPark Build(string file, string outDir, string? name, string command, OsmOptions? options = null)
    {
        options ??= new OsmOptions { Name = name };
        var park = OsmPark.From(OsmReader.Read(file), name, Path.GetFileName(file), options.Lang);
        park.Options = options;
        var roots = OsmScene.Build(park);
        ParkGenerator.Write(outDir, "park.json", JsonText.Write(OsmContent.ParkSettings(park)));
        ParkGenerator.Write(outDir, "scene.json", ParkGenerator.SceneText(roots));
        ParkGenerator.Write(outDir, "content/1/parkData.txt", JsonText.Write(OsmContent.ParkData(park)));
        ParkGenerator.Write(outDir, "content/1/notifications.txt", JsonText.Write(OsmContent.Notifications()));
        foreach (var (f, picture) in Screens.UiTextures.ParkFiles()) ParkGenerator.Write(outDir, f, picture.EncodeToPng());
        ParkGenerator.Write(outDir, "README.md", OsmContent.Readme(park, Path.GetFileName(file), LicenceNotice, command));
        return park;
    }
}
