using System.Numerics;
using System.Text.Json.Nodes;
using NetTopologySuite.Geometries;
using NetTopologySuite.Triangulate.Polygon;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// Outlines of the data on the map: flat shapes and raised footprints as meshes of the scene
/// file, triangulated by NetTopologySuite. Every face is clockwise seen from its outside.
/// </summary>
public static class Footprint
{
    private static readonly GeometryFactory Factory = new();

    /// <summary>The outline as a valid polygon in map coordinates (x, z), or null when it encloses nothing.</summary>
    public static Polygon? Polygon(IReadOnlyList<Vector2> ring) => Polygon(ring, []);

    /// <summary>The outline with holes cut out of it (the inner rings of a relation), as a valid polygon, or null.</summary>
    public static Polygon? Polygon(IReadOnlyList<Vector2> ring, IReadOnlyList<IReadOnlyList<Vector2>> holes)
    {
        var shell = Ring(ring);
        if (shell == null) return null;
        var poly = Factory.CreatePolygon(shell, holes.Select(Ring).OfType<LinearRing>().ToArray());
        Geometry g = poly.IsValid ? poly : poly.Buffer(0);
        return g switch
        {
            Polygon p when p.Area > 1e-9 => p,
            MultiPolygon m when m.Area > 1e-9 => m.Geometries.Cast<Polygon>().OrderByDescending(x => x.Area).First(),
            _ => null,
        };
    }

    private static LinearRing? Ring(IReadOnlyList<Vector2> ring)
    {
        if (ring.Count < 4) return null;
        var coords = ring.Select(p => new Coordinate(p.X, p.Y)).ToList();
        if (!coords[0].Equals2D(coords[^1])) coords.Add(coords[0].Copy());
        return coords.Count < 4 ? null : Factory.CreateLinearRing(coords.ToArray());
    }

    public static Vector2 Centroid(Polygon p) => new((float)p.Centroid.X, (float)p.Centroid.Y);

    public static double Area(IReadOnlyList<Vector2> ring) => Polygon(ring)?.Area ?? 0;

    /// <summary>Adds the polygon's top at a height, as triangles facing up, to a mesh under construction.</summary>
    public static void Top(Polygon poly, float y, Vector2 origin, List<Vector3> verts, List<int> tris)
    {
        var triangles = PolygonTriangulator.Triangulate(poly);
        for (var i = 0; i < triangles.NumGeometries; i++)
        {
            var c = triangles.GetGeometryN(i).Coordinates;
            var a = V(c[0], y, origin);
            var b = V(c[1], y, origin);
            var d = V(c[2], y, origin);
            // Clockwise seen from above (x right, z up the page) faces up.
            var cross = (b.X - a.X) * (d.Z - a.Z) - (b.Z - a.Z) * (d.X - a.X);
            if (Math.Abs(cross) < 1e-12) continue;
            var k = verts.Count;
            verts.AddRange(cross < 0 ? [a, b, d] : [a, d, b]);
            tris.AddRange([k, k + 1, k + 2]);
        }
    }

    /// <summary>Adds the walls of the polygon's outer ring from y0 to y1, facing outwards.</summary>
    public static void Walls(Polygon poly, float y0, float y1, Vector2 origin, List<Vector3> verts, List<int> tris)
    {
        var ring = poly.ExteriorRing.Coordinates;
        // Outer rings of NTS polygons may run either way; walk them anticlockwise so outside is on the right.
        var ccw = NetTopologySuite.Algorithm.Orientation.IsCCW(ring);
        for (var i = 0; i + 1 < ring.Length; i++)
        {
            var (p, q) = ccw ? (ring[i], ring[i + 1]) : (ring[i + 1], ring[i]);
            var k = verts.Count;
            verts.AddRange([V(p, y0, origin), V(p, y1, origin), V(q, y1, origin), V(q, y0, origin)]);
            tris.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
        }
    }

    /// <summary>A strip of the given width along a line, lying flat at height y.</summary>
    public static void Strip(IReadOnlyList<Vector2> line, float width, float y, Vector2 origin, List<Vector3> verts, List<int> tris)
    {
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i] - origin;
            var b = line[i + 1] - origin;
            if (Vector2.Distance(a, b) < 1e-6f) continue;
            var ang = MathF.Atan2(b.Y - a.Y, b.X - a.X);
            var r = new Vector2(MathF.Cos(ang - MathF.PI / 2), MathF.Sin(ang - MathF.PI / 2)) * (width / 2);
            var k = verts.Count;
            foreach (var p in new[] { a + r, a - r, b + r, b - r }) verts.Add(new Vector3(p.X, y, p.Y));
            tris.AddRange([k, k + 1, k + 3, k, k + 3, k + 2]);
        }
    }

    public static JsonObject Mesh(string color, List<Vector3> verts, List<int> tris, int sort = 0, bool unlit = false)
    {
        var shape = new JsonObject
        {
            ["kind"] = "mesh", ["color"] = color,
        };
        if (unlit) shape["unlit"] = true;
        if (sort != 0) shape["sort"] = sort;
        shape["mesh"] = new JsonObject
        {
            ["vertices"] = new JsonArray(verts.Select(v => (JsonNode)SceneNode.V(v)).ToArray()),
            ["triangles"] = new JsonArray(tris.Select(t => (JsonNode)t).ToArray()),
        };
        return shape;
    }

    private static Vector3 V(Coordinate c, float y, Vector2 origin) => new((float)c.X - origin.X, y, (float)c.Y - origin.Y);
}
