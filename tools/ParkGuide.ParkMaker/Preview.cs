/*
 * Draws two rasters for checking a generated park by eye. Draw walks the scene tree through
 * Collect, which turns each active shape into flat world-space polygons with a height, then paints
 * them in ascending height so that higher shapes cover lower ones. Sheet works from the park
 * folder on disk instead of the scene, so the pictures and textures must have been written before
 * it is called.
 */
using System.Numerics;
using ParkGuide.Engine.Graphics;

namespace ParkGuide.ParkMaker;

/// <summary>A top-down sketch of the generated map: every shape's footprint in its colour, low to high.</summary>
public static class Preview
{
    public static Raster Draw(List<SceneNode> roots, float pxPerUnit = 110)
    {
        // World bounds of the sketch in x and z; at the default 110 pixels per unit, 9.6 by 4.4
        // units give about 1056 by 484 pixels.
        const float x0 = -0.6f, x1 = 9.0f, z0 = -3.1f, z1 = 1.3f;
        var r = new Raster((int)((x1 - x0) * pxPerUnit), (int)((z1 - z0) * pxPerUnit));
        r.Clear(Color.Hex("#202020"));
        var items = new List<(float Top, Vector2[] Poly, Color Colour)>();
        foreach (var root in roots) Collect(root, Matrix4x4.Identity, items);
        // Z is flipped because image rows grow downwards: z = 1.3 lands on row 0 and smaller z
        // further down.
        Vector2 Px(Vector3 w) => new((w.X - x0) * pxPerUnit, (z1 - w.Z) * pxPerUnit);
        // The sort is stable, so shapes of equal height keep tree order and a child paints over
        // its parent.
        foreach (var (_, poly, colour) in items.OrderBy(i => i.Top))
            r.Polygon(colour, poly.Select(p => Px(new Vector3(p.X, 0, p.Y))).ToArray());
        // The box the map camera may show.
        foreach (var (a, b) in new[] { ((-0.2f, 0.85f), (8.6f, 0.85f)), ((8.6f, 0.85f), (8.6f, -2.7f)), ((8.6f, -2.7f), (-0.2f, -2.7f)), ((-0.2f, -2.7f), (-0.2f, 0.85f)) })
        {
            var pa = Px(new Vector3(a.Item1, 0, a.Item2));
            var pb = Px(new Vector3(b.Item1, 0, b.Item2));
            r.Line(pa.X, pa.Y, pb.X, pb.Y, 2, Color.Hex("#ff00ff"));
        }
        return r;
    }

    private static void Collect(SceneNode n, Matrix4x4 parent, List<(float, Vector2[], Color)> items)
    {
        // Vectors are multiplied from the left, so the order reads scale, rotate, translate, then
        // the parent's transform.
        var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(n.Rotation)) *
                    Matrix4x4.CreateTranslation(n.Position);
        var world = local * parent;
        if (n.Shape != null && n.Active)
        {
            var colour = Color.Hex((string)n.Shape["color"]!);
            var kind = (string)n.Shape["kind"]!;
            if (kind == "mesh")
            {
                var mesh = n.Shape["mesh"];
                if (mesh != null)
                {
                    var v = mesh["vertices"]!.AsArray().Select(a => new Vector3((float)(double)a![0]!, (float)(double)a[1]!, (float)(double)a[2]!)).ToArray();
                    var t = mesh["triangles"]!.AsArray().Select(i => (int)i!).ToArray();
                    // Each triangle is sorted by its own highest corner, so parts of one mesh can
                    // lie below and above another shape.
                    for (var i = 0; i + 2 < t.Length; i += 3)
                    {
                        var tri = new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] }.Select(p => Vector3.Transform(p, world)).ToArray();
                        items.Add((tri.Max(p => p.Y), tri.Select(p => new Vector2(p.X, p.Z)).ToArray(), colour));
                    }
                }
            }
            else
            {
                var round = kind is "cylinder" or "disc" or "cone";
                var pts = Enumerable.Range(0, round ? 16 : 4).Select(i =>
                {
                    // Four points start at 45° with radius 0.707, giving the unit square's corners
                    // at ±0.5; round shapes become 16-sided polygons of radius 0.5.
                    var a = i * MathF.Tau / (round ? 16 : 4) + (round ? 0 : MathF.PI / 4);
                    var rr = round ? 0.5f : 0.5f * MathF.Sqrt(2);
                    return Vector3.Transform(new Vector3(MathF.Cos(a) * rr, 0, MathF.Sin(a) * rr), world);
                }).ToArray();
                var top = Vector3.Transform(new Vector3(0, kind is "box" or "cylinder" ? 0.5f : kind == "cone" ? 1 : 0, 0), world).Y;
                items.Add((top, pts.Select(p => new Vector2(p.X, p.Z)).ToArray(), colour));
            }
        }
        foreach (var c in n.Children) Collect(c, world, items);
    }

    /// <summary>Every picture of the park folder, decoded from its file and shrunk to half size, in a grid.</summary>
    public static Raster Sheet(string parkDir)
    {
        var files = Directory.GetFiles(Path.Combine(parkDir, "content", "pictures")).Order()
            .Concat(Directory.GetFiles(Path.Combine(parkDir, "textures")).Order()).ToList();
        const int cell = 250, cols = 6;
        // Rounds the row count up: 7 files give (7 + 5) / 6 = 2 rows.
        var r = new Raster(cell * cols, cell * ((files.Count + cols - 1) / cols));
        r.Clear(Color.Hex("#808080"));
        for (var i = 0; i < files.Count; i++)
        {
            var tex = Texture.FromEncoded(File.ReadAllBytes(files[i]))!;
            // Whole-number step that keeps the longer side within 240 pixels: 512 gives 512 / 240
            // + 1 = 3, so 170 pixels are drawn.
            var scale = Math.Max(1, Math.Max(tex.Width, tex.Height) / (cell - 10) + 1);
            var ox = i % cols * cell + 5;
            var oy = i / cols * cell + 5;
            for (var y = 0; y < tex.Height / scale; y++)
                for (var x = 0; x < tex.Width / scale; x++)
                {
                    // Takes one source pixel per step without averaging; pixels are four bytes
                    // each, row by row.
                    var k = (y * scale * tex.Width + x * scale) * 4;
                    r.Blend(ox + x, oy + y, new Color(tex.Pixels[k] / 255f, tex.Pixels[k + 1] / 255f, tex.Pixels[k + 2] / 255f, tex.Pixels[k + 3] / 255f), 1);
                }
        }
        return r;
    }
}
