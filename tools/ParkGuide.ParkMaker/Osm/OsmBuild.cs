using System.Globalization;
using System.Text;
using ParkGuide.Engine.SceneFile;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// build-osm: turns an OpenStreetMap extract into a complete park folder and tells what it could
/// not place. The same file gives the same bytes. The folder is written whole or not at all.
/// </summary>
public static class OsmBuild
{
    /// <summary>The notice that travels with anything built from OpenStreetMap data.</summary>
    public const string LicenceNotice =
        "Data © OpenStreetMap contributors, under the Open Database Licence (ODbL 1.0): keep this notice with " +
        "any park built from them. The licence: https://opendatacommons.org/licenses/odbl/1-0/";

    /// <summary>The most walkway nodes a park may have: the guide's own limit, checked before any costly work.</summary>
    public const int MaxWalkwayNodes = ParkLimits.MaxWalkwayNodes;

    /// <summary>The widest a park's map may be, east to west or north to south, with its places and outline.</summary>
    public const double MaxAcrossMetres = 50_000;

    /// <summary>
    /// Builds the park into <paramref name="outDir"/>. Throws <see cref="OsmFormatException"/> for
    /// data that is no park and <see cref="IOException"/> for a folder that cannot be written; in
    /// both cases the folder is left as it was.
    /// </summary>
    public static OsmPark Build(string file, string outDir, string? name, string command, OsmOptions? options = null)
    {
        options ??= new OsmOptions { Name = name };
        using var folder = StagedFolder.Begin(outDir);
        var data = OsmReader.Read(file);
        var source = Path.GetFileName(file);
        CheckSize(data, source);
        var park = OsmPark.From(data, name, source, options.Lang);
        park.Options = options;
        CheckExtent(park, source);
        if (options.ContentFile != null)
        {
            park.Own = ParkOwnContent.Read(options.ContentFile);
            park.Report.AddRange(park.Own.Apply(park, options.ContentFile));
            var own = park.Own.Pictures.Count;
            var drawn = OsmContent.Pictures(park).Count() - own;
            park.Report.RemoveAll(l => l.StartsWith("pictures: ", StringComparison.Ordinal));
            park.Report.Add($"pictures: {own} of the park's own, {drawn} drawn of their kind");
        }
        ReportHolidays(park);
        var scene = SceneBytes(OsmScene.Build(park), source);
        folder.Write("park.json", Utf8(JsonText.Write(OsmContent.ParkSettings(park))));
        folder.Write("scene.json", scene);
        folder.Write("content/1/parkData.txt", Utf8(JsonText.Write(OsmContent.ParkData(park))));
        folder.Write("content/1/notifications.txt", Utf8(JsonText.Write(OsmContent.Notifications())));
        foreach (var (f, picture) in Screens.UiTextures.ParkFiles()) folder.Write(f, picture.EncodeToPng());
        // The data has no pictures: each place the preview shows gets one drawn of its kind (its ride, stall or house)
        // with its name, or without when no font is installed (the report says so).
        using var lettering = NameLettering.Open(out var noFont);
        if (lettering == null) park.Report.Add("pictures: " + noFont + "; the pictures are drawn without the names");
        foreach (var (place, pictureFile) in OsmContent.Pictures(park))
        {
            if (park.Own?.Pictures.TryGetValue(place, out var given) == true)
            {
                folder.Write("content/pictures/" + pictureFile, given.Bytes);
                continue;
            }
            var picture = Pictures.Draw(new Place(place.Name, place.Kind, place.Model, place.Pos, "", place.Pos, pictureFile));
            lettering?.Draw(picture, place.Name);
            folder.Write("content/pictures/" + pictureFile, picture.Jpeg());
        }
        if (lettering?.Missing.Count > 0)
            park.Report.Add("pictures: no installed font has " + string.Join(", ", lettering.Missing.Select(c => $"U+{c:X4}")) + "; the names show a blank box there");
        folder.Write("README.md", Utf8(OsmContent.Readme(park, source, LicenceNotice, command)));
        folder.Commit();
        return park;
    }

    /// <summary>
    /// The map scene's file, or the one line why the guide would not open it: the guide's own
    /// limits, so a park is refused here rather than written and refused by the app.
    /// </summary>
    public static byte[] SceneBytes(List<SceneNode> roots, string source)
    {
        var objects = roots.Sum(r => r.SelfAndDescendants().Count());
        if (objects > ParkLimits.MaxSceneObjects)
            throw new OsmFormatException(
                $"{source} makes a map scene of {objects.ToString("N0", CultureInfo.InvariantCulture)} objects, more than the {ParkLimits.MaxSceneObjects.ToString("N0", CultureInfo.InvariantCulture)} the guide opens; cut the extract to the park");
        var scene = Utf8(ParkGenerator.SceneText(roots));
        if (scene.Length > ParkLimits.MaxSceneBytes)
            throw new OsmFormatException(
                $"{source} makes a map scene of {scene.Length / (1024.0 * 1024):0.0} MB, more than the {ParkLimits.MaxSceneBytes / (1024 * 1024)} MB the guide reads; cut the extract to the park");
        return scene;
    }

    /// <summary>Tells whose public holidays the hours follow where they name them (PH), or that the guide cannot tell them.</summary>
    private static void ReportHolidays(OsmPark park)
    {
        var hours = park.Places.Select(p => p.Hours ?? p.Tag("opening_hours")).Append(park.OpeningHours);
        if (!hours.Any(h => h != null && System.Text.RegularExpressions.Regex.IsMatch(h, @"\bPH\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase)))
            return;
        var country = park.Country;
        const string Otherwise = "the guide says to see the park's hours";
        park.Report.Add(ParkGuide.Places.PublicHolidays.Of(country, out _) switch
        {
            ParkGuide.Places.PublicHolidays.Knowledge.Whole => $"public holidays: the hours follow {country}'s",
            ParkGuide.Places.PublicHolidays.Knowledge.NationalOnly =>
                $"public holidays: the hours follow {country}'s national ones; on a day only some regions keep, {Otherwise} (give --country {country}-XX with the region)",
            _ => (country == null ? "public holidays: the data names no country (addr:country; give --country)" : $"public holidays: {country}'s differ from region to region or are not known")
                 + $"; where a holiday could change whether a place is open, {Otherwise}",
        });
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    /// <summary>Refuses, before any costly work, data with more walkway nodes than a park's map can hold.</summary>
    private static void CheckSize(OsmData data, string source)
    {
        var seen = new HashSet<long>();
        foreach (var w in data.Ways)
        {
            if (!WalkGraph.IsWalkway(w)) continue;
            foreach (var id in w.NodeIds)
                if (data.Nodes.ContainsKey(id) && seen.Add(id) && seen.Count > MaxWalkwayNodes)
                    throw new OsmFormatException(
                        $"{source} has more than {MaxWalkwayNodes.ToString("N0", CultureInfo.InvariantCulture)} walkway nodes, more than one park's map holds; cut the extract to the park");
        }
    }

    /// <summary>Refuses a map wider than any park: walkways close together, but a place or the outline far away.</summary>
    private static void CheckExtent(OsmPark park, string source)
    {
        var (minX, maxX, minZ, maxZ) = park.Extent;
        var across = Math.Max((double)maxX - minX, (double)maxZ - minZ) * OsmPark.MetresPerUnit;
        if (double.IsFinite(across) && across <= MaxAcrossMetres) return;
        var shown = double.IsFinite(across) ? (across / 1000).ToString("N0", CultureInfo.InvariantCulture) + " km" : "beyond measure";
        throw new OsmFormatException(
            $"{source} spans {shown} across, more than the {MaxAcrossMetres / 1000:0} km a park's map may; cut the extract to the park");
    }
}
