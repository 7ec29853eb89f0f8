namespace ParkGuide.Routing;

// The route ribbon: a flat strip 0.03 wide, one piece per leg, from the destination to the visitor.
public sealed partial class Path
{
    public const string RibbonMeshName = "pathMesh";
    private const float HalfWidth = 0.015f;
    private const float CapLength = 0.015f;

    private static readonly Vec2[] LegUv =
    {
        new(0, 1), new(1, 1), new(0, 0.5f), new(1, 0.5f),
        new(0, 0.25f), new(1, 0.25f), new(0, 0.01f), new(1, 0.01f),
    };

    // Clockwise seen from above, so the ribbon faces up: the cap at A, the middle, the cap at B.
    private static readonly int[] LegTriangles = { 0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6 };

    /// <summary>The route line of the search just run: the end node back along the parents, then the visitor.</summary>
    private List<Vec3> routeLine(PathNetwork network, int end)
    {
        var line = new List<Vec3>();
        var search = network.Search;
        for (var i = end; search.Parent(i) is var parent and >= 0; i = parent) line.Add(network.Positions[i]);
        line.Add(VisitorPosition);
        return line;
    }

    /// <summary>The place the drawn route leads to (before any redirect), or null with no route drawn.</summary>
    public SceneObject? routeTarget { get; private set; }

    /// <summary>Walking length of the drawn route in scene units, measured on the map, from its end to the visitor.</summary>
    public float routeLength { get; private set; }

    /// <summary>The points of the drawn route line (destination first, the visitor last); empty with no route.</summary>
    public IReadOnlyList<Vec3> routePoints { get; private set; } = [];

    /// <summary>Counts every redraw and clearing of the ribbon, so a watcher sees each new route.</summary>
    public int routeVersion { get; private set; }

    // The target of the search under way, which becomes the route's target once it is drawn.
    private SceneObject? searchTarget;

    private void noteRoute(List<Vec3> line)
    {
        var legs = line.Count - 1;
        routeTarget = legs > 0 ? searchTarget : null;
        routePoints = legs > 0 ? line : [];
        var length = 0f;
        for (var i = 0; i < legs; i++)
            length += Vec2.Distance(new Vec2(line[i].X, line[i].Z), new Vec2(line[i + 1].X, line[i + 1].Z));
        routeLength = length;
        routeVersion++;
    }

    /// <summary>Rebuilds the ribbon for the current route and returns its number of legs.</summary>
    private int createMesh(PathNetwork network, int end)
    {
        var line = routeLine(network, end);
        noteRoute(line);
        var mesh = ribbonMesh();
        mesh.Clear();
        var legs = line.Count - 1;
        var vertices = new Vec3[8 * legs];
        var uv = new Vec2[8 * legs];
        var triangles = new int[18 * legs];
        for (var i = 0; i < legs; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            var len = Vec3.Distance(a, b);
            var t = CapLength / len;
            var p1 = a + (b - a) * Math.Clamp(t, 0, 1);
            var p2 = a + (b - a) * Math.Clamp(1 - t, 0, 1);
            var angle = MathF.Atan2(b.Z - a.Z, b.X - a.X);
            var r = new Vec3(MathF.Cos(angle - MathF.PI / 2), 0, MathF.Sin(angle - MathF.PI / 2)) * HalfWidth;
            var l = new Vec3(MathF.Cos(angle + MathF.PI / 2), 0, MathF.Sin(angle + MathF.PI / 2)) * HalfWidth;
            for (var k = 0; k < 8; k++)
            {
                var point = (k >> 1) switch { 0 => a, 1 => p1, 2 => p2, _ => b };
                var side = k % 2 == 0 ? r : l;
                vertices[8 * i + k] = new Vec3(point.X + side.X, 0, point.Z + side.Z);
                uv[8 * i + k] = LegUv[k];
            }
            for (var k = 0; k < 18; k++) triangles[18 * i + k] = 8 * i + LegTriangles[k];
        }
        mesh.Name = RibbonMeshName;
        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return legs;
    }

    /// <summary>Empties the ribbon: no vertices, no triangles.</summary>
    public void clearMesh()
    {
        ribbonMesh().Clear();
        noteRoute([]);
    }

    /// <summary>The mesh on this object's renderer, created on first use.</summary>
    private Mesh ribbonMesh()
    {
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (renderer.Mesh == null)
        {
            renderer.Shape = ShapeKind.Mesh;
            renderer.Mesh = new Mesh { Name = RibbonMeshName };
        }
        return renderer.Mesh;
    }
}
