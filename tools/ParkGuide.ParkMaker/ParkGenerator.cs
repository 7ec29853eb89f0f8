using System.Text.Json.Nodes;

namespace ParkGuide.ParkMaker;

/// <summary>
/// Writes the whole Tellwharf park into a folder: build settings, the map scene, the content
/// host's files, the place pictures and the textures. Same input, same bytes.
/// </summary>
public static class ParkGenerator
{
    public static void Generate(string parkDir)
    {
        Geo.CheckMarkers(Layout.Markers);
        var net = Layout.BuildNetwork();
        var roots = TellwharfScene.Build(net);

        Write(parkDir, "park.json", JsonText.Write(ContentFiles.ParkSettings()));
        Write(parkDir, "scene.json", SceneText(roots));
        Write(parkDir, "content/1/parkData.txt", JsonText.Write(ContentFiles.ParkData()));
        Write(parkDir, "content/1/notifications.txt", JsonText.Write(ContentFiles.Notifications()));
        foreach (var p in Layout.Places.Where(HasPicture))
        {
            var picture = Pictures.Draw(p);
            var file = ParkTexts.PictureFile(p);
            Write(parkDir, "content/pictures/" + file, file.EndsWith(".png", StringComparison.Ordinal) ? picture.Png() : picture.Jpeg());
        }
        foreach (var (file, picture) in Screens.UiTextures.ParkFiles()) Write(parkDir, file, picture.EncodeToPng());
    }

    /// <summary>Places the preview screen shows (a tap opens it) get a picture.</summary>
    public static bool HasPicture(Place p) => PlaceKinds.Of(p.Kind).Tap == PlaceTap.ShowPreview;

    /// <summary>
    /// The scene file's text, {"objects": [...]}: one object a line with its own parts, its
    /// children on the lines below it, indented. Written one root at a time so that only one
    /// object's JSON tree is held beside the text.
    /// </summary>
    public static string SceneText(List<SceneNode> roots)
    {
        var sb = new System.Text.StringBuilder("{\"objects\": [\n");
        for (var k = 0; k < roots.Count; k++)
        {
            AppendObject(sb, roots[k], 1);
            sb.Append(k + 1 < roots.Count ? ",\n" : "\n");
        }
        return sb.Append("]}\n").ToString();
    }

    private static void AppendObject(System.Text.StringBuilder sb, SceneNode node, int depth)
    {
        sb.Append(' ', 2 * depth);
        var own = node.ToJson(withChildren: false);
        if (node.Children.Count == 0)
        {
            JsonText.AppendInline(sb, own);
            return;
        }
        own["children"] = new JsonArray();
        JsonText.AppendInline(sb, own);
        // The empty list just written is opened again for the children, one a line.
        sb.Length -= "[]}".Length;
        sb.Append("[\n");
        for (var k = 0; k < node.Children.Count; k++)
        {
            AppendObject(sb, node.Children[k], depth + 1);
            sb.Append(k + 1 < node.Children.Count ? ",\n" : "\n");
        }
        sb.Append(' ', 2 * depth).Append("]}");
    }

    internal static void Write(string dir, string relative, string text) =>
        Write(dir, relative, new System.Text.UTF8Encoding(false).GetBytes(text));

    internal static void Write(string dir, string relative, byte[] bytes)
    {
        var full = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}
