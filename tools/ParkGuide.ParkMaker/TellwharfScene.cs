/*
 * Assembles the root objects of the park scene from the figures in Layout and the walkway network
 * passed in. Build calls one method per theme, such as ground, harbour, town and trees, and takes
 * the remaining objects from SceneParts. One network serves walkways, trees, path nodes and
 * places, so they agree on where the nodes lie. Scene x runs east, z north and y up; flat layers
 * are kept apart by tiny heights and by their sort numbers. The scattering here uses Random with
 * fixed seeds, so runs repeat, but an added or reordered draw changes what is drawn after it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static ParkGuide.ParkMaker.Models;

namespace ParkGuide.ParkMaker;

/// <summary>Builds the map half of the Tellwharf park scene.</summary>
public static class TellwharfScene
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Vector3 OnGround(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    // Heights and draw order of the flat layers, bottom to top.
    private const float LandY = 0.0005f, WaterY = 0.001f, LawnY = 0.0015f, PavingY = 0.002f, WalkY = 0.003f;

    /// <summary>
    /// Roots refer to each other by name, as Path does to "Main Camera" and a redirected place to
    /// its entrance, so a rename must be made at both ends. The camera stands 2.4 / tan 75° ≈ 0.64
    /// south of the point it looks at.
    /// </summary>
    public static List<SceneNode> Build(Layout.Network net)
    {
        var roots = new List<SceneNode>();

        // Steep enough that at the highest zoom (3) the view still fits the map's extent, so the
        // camera keeps room to move; it starts looking at the front gate.
        roots.Add(SceneParts.Camera(Layout.FrontGate + new Vector2(0.9f, 0), 2.4f));
        roots.Add(SceneParts.GestureDetector());

        var mapping = new SceneNode("GpsMapping").Component("GpsMapping");
        for (var i = 0; i < Layout.Markers.Length; i++)
        {
            var m = Layout.Markers[i];
            // The number keeps the names unique, which Add demands. The point's Y gives the
            // latitude, its X the longitude.
            mapping.Add(new SceneNode($"Survey Marker {i + 1:00}") { Position = OnGround(m) }
                .Component("GpsMarker", ("latitude", Geo.Text(Geo.Lat(m.Y))), ("longitude", Geo.Text(Geo.Lon(m.X)))));
        }
        roots.Add(mapping);

        roots.Add(Ground());
        roots.Add(Harbour());
        roots.Add(Town());
        roots.Add(SceneParts.Walkways(net.Nodes));
        roots.Add(Greenery(net));
        roots.Add(FrontGate());
        roots.Add(SceneParts.PathNodes(net.Nodes, net.Gate));

        roots.AddRange(SceneParts.Tracking(Layout.FrontGate));

        roots.AddRange(Places(net));
        return roots;
    }

    private static SceneNode Ground()
    {
        // One huge thin box catches every ray of the map camera, whatever it looks at.
        var g = new SceneNode("Ground") { Position = V(4.4f, -0.005f, -1) };
        // The node sits at (4.4, -0.005, -1), so the top of this 0.01 thick box is at y = 0. Parts
        // are placed relative to the node, hence the 0.005 added to heights, the 4.4 taken from x
        // and the 1 added to z below: the land at 0.005 + 0.0005 ends up at y = 0.0005.
        g.WithCollider(Vector3.Zero, V(200, 0.01f, 200));
        Part(g, "Land", "plane", V(0, 0.005f + LandY, 0), V(200, 1, 200), "#b7b09c", sort: 1);
        // The river: everything south of the quay edge.
        Part(g, "River", "plane", V(0, 0.005f + WaterY, Layout.QuayEdgeZ + 1 - 50), V(200, 1, 100), Palette.Sea, sort: 2);
        // The park's own ground runs from its west fence to the east end of the box.
        var west = Layout.WestEdge;
        var east = Geo.MaxX - 0.05f;
        var midX = (west + east) / 2 - 4.4f;
        Part(g, "Park Lawn", "plane", V(midX, 0.005f + LawnY, (Layout.QuayEdgeZ + Geo.MaxZ) / 2 + 1),
            V(east - west, 1, Geo.MaxZ - Layout.QuayEdgeZ - 0.05f), "#8fbf6a", sort: 3);
        Part(g, "Quay Paving", "plane", V(0, 0.005f + PavingY, (Layout.QuayEdgeZ + Layout.PromenadeZ + 0.1f) / 2 + 1),
            V(Geo.MaxX - Geo.MinX + 2, 1, Layout.PromenadeZ + 0.1f - Layout.QuayEdgeZ), "#d9c9a8", sort: 4);
        Part(g, "Gate Plaza", "plane", V(Layout.FrontGate.X - 4.4f, 0.005f + PavingY, Layout.MiddleZ + 1), V(0.5f, 1, 0.42f), "#d9c9a8", sort: 4);
        return g;
    }

    private static SceneNode Harbour()
    {
        var h = new SceneNode("Harbour");
        Part(h, "Quay Edge", "box", V(4.2f, 0.008f, Layout.QuayEdgeZ), V(10.5f, 0.016f, 0.03f), "#6f6a62");
        for (var i = 0; i < 22; i++)
            Part(h, "Bollard", "cylinder", V(-0.1f + i * 0.4f, 0.02f, Layout.QuayEdgeZ + 0.02f), V(0.012f, 0.02f, 0.012f), "#2b2b2b");
        for (var i = 0; i < Layout.Piers.Length; i++)
        {
            var x = Layout.Piers[i];
            // Centred on QuayEdgeZ - len / 2, the deck starts at the quay edge and reaches 0.08
            // beyond PierEndZ.
            var len = Layout.QuayEdgeZ - Layout.PierEndZ + 0.08f;
            var pier = h.Child($"Pier {i + 1}", V(x, 0, Layout.QuayEdgeZ - len / 2));
            Part(pier, "Deck", "box", V(0, 0.01f, 0), V(0.13f, 0.012f, len), "#a07850");
            for (var k = 0; k < 5; k++)
                foreach (var side in new[] { -1, 1 })
                    Part(pier, "Pile", "cylinder", V(side * 0.06f, 0.006f, -len / 2 + k * len / 4), V(0.015f, 0.02f, 0.015f), Palette.DarkWood);
        }
        // Boats and ripples share this generator, so one more boat would move all the ripples.
        var rng = new Random(7);
        var boatColours = new[] { Palette.Foam, Palette.Coral, Palette.Navy, Palette.Sand, Palette.Teal };
        var spots = new[] { V(-1.2f, 0, -2.6f), V(0.4f, 0, -2.3f), V(2.6f, 0, -2.55f), V(3.2f, 0, -3.1f), V(5.6f, 0, -2.35f), V(6.4f, 0, -2.9f),
            V(8.1f, 0, -2.4f), V(9.2f, 0, -2.7f), V(1.0f, 0, -3.4f), V(4.9f, 0, -3.6f), V(7.0f, 0, -3.3f), V(10.5f, 0, -2.4f) };
        for (var i = 0; i < spots.Length; i++)
        {
            // Next leaves out its upper bound, so the random part is -25 to 24 degrees; every
            // second boat is also turned about.
            var yaw = rng.Next(-25, 25) + (i % 2 == 0 ? 0 : 180);
            var boat = h.Child($"Boat {i + 1}", spots[i]);
            boat.Rotation = V(0, yaw, 0);
            var len = 0.14f + (float)rng.NextDouble() * 0.1f;
            Part(boat, "Hull", "box", V(0, 0.012f, 0), V(len, 0.024f, len * 0.34f), boatColours[i % boatColours.Length]);
            Part(boat, "Cabin", "box", V(-len * 0.12f, 0.035f, 0), V(len * 0.35f, 0.025f, len * 0.24f), Palette.Foam);
            if (i % 3 == 0) Part(boat, "Mast", "cylinder", V(len * 0.1f, 0.1f, 0), V(0.005f, 0.16f, 0.005f), Palette.Steel);
        }
        // Light on the ripples, so the river reads as water at a glance.
        // One mesh of thin strips, so the hundred ripples cost one object.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (var i = 0; i < 140; i++)
        {
            var x = -1.5f + (float)rng.NextDouble() * 11.5f;
            var z = Layout.QuayEdgeZ - 0.12f - (float)rng.NextDouble() * 1.6f;
            var len = 0.06f + (float)rng.NextDouble() * 0.08f;
            // Tested after the three draws, so a skipped ripple uses up as many random numbers as
            // a drawn one and moving a pier leaves the other ripples where they are.
            if (Layout.Piers.Any(px => MathF.Abs(px - x) < 0.15f)) continue;
            var b = verts.Count;
            verts.AddRange([V(x - len / 2, 0, z - 0.005f), V(x - len / 2, 0, z + 0.005f), V(x + len / 2, 0, z - 0.005f), V(x + len / 2, 0, z + 0.005f)]);
            // The corners are south-west, north-west, south-east and north-east, so both triangles
            // run clockwise seen from above and the strip faces up. Adding b skips the vertices of
            // earlier strips.
            tris.AddRange([b, b + 1, b + 3, b, b + 3, b + 2]);
        }
        var ripples = h.Child("Ripples", V(0, WalkY, 0));
        ripples.Shape = new JsonObject
        {
            ["kind"] = "mesh", ["color"] = "#ffffff70", ["unlit"] = true, ["sort"] = 3,
            ["mesh"] = new JsonObject
            {
                ["vertices"] = new JsonArray(verts.Select(v => (JsonNode)SceneNode.V(v)).ToArray()),
                ["triangles"] = new JsonArray(tris.Select(t => (JsonNode)t).ToArray()),
            },
        };
        for (var i = 0; i < 6; i++)
            Part(h, "Buoy", "cone", V(0.6f + i * 1.5f, 0, -3.0f - (i % 2) * 0.2f), V(0.025f, 0.04f, 0.025f), i % 2 == 0 ? Palette.Red : Palette.Leaf);
        return h;
    }

    private static SceneNode Town()
    {
        // Warehouses and houses of the quarter around the park; they frame the map and are not places.
        var t = new SceneNode("Town");
        var rng = new Random(11);
        var walls = new[] { "#c9a27e", "#d8c3a5", "#a5675b", "#8e9aaf", "#e0d6c2", "#b5838d" };
        var roofs = new[] { Palette.Slate, Palette.Roof, "#3d405b", "#6b4f3a" };
        var n = 0;
        // Arguments are evaluated before the body, so the caller's position draws come first, then
        // height, wall colour and roof colour. Height is 0.08 to 0.22; walls centred at h / 2
        // stand on the ground, and the 0.02 thick roof centred at h + 0.01 rests on them.
        void Block(float x, float z, float w, float d)
        {
            var h = 0.08f + (float)rng.NextDouble() * 0.14f;
            var b = t.Child($"Building {++n:00}", V(x, 0, z));
            Part(b, "Walls", "box", V(0, h / 2, 0), V(w, h, d), walls[rng.Next(walls.Length)]);
            Part(b, "Roof", "box", V(0, h + 0.01f, 0), V(w + 0.02f, 0.02f, d + 0.02f), roofs[rng.Next(roofs.Length)]);
        }
        // 24 steps with two buildings each along the north, then five steps with one on either
        // side of the park, make 58 buildings.
        for (var x = -1.6f; x < 10.2f; x += 0.5f)
        {
            Block(x + (float)rng.NextDouble() * 0.1f, 1.15f + (float)rng.NextDouble() * 0.1f, 0.38f, 0.3f);
            Block(x + 0.2f, 1.75f + (float)rng.NextDouble() * 0.2f, 0.4f, 0.4f);
        }
        for (var z = 0.5f; z > -1.9f; z -= 0.5f)
        {
            Block(-0.75f - (float)rng.NextDouble() * 0.2f, z, 0.4f, 0.36f);
            Block(9.15f + (float)rng.NextDouble() * 0.2f, z, 0.4f, 0.36f);
        }
        Part(t, "Harbour Road", "plane", V(4.4f, PavingY, 0.96f), V(14, 1, 0.12f), "#77736b", sort: 4);
        // The lane from the town to the front gate, with the visitors' car park beside it.
        Part(t, "Gate Lane", "plane", V((Layout.FrontGate.X - 0.2f - 1.0f) / 2, PavingY, Layout.MiddleZ), V(Layout.FrontGate.X + 0.8f, 1, 0.1f), "#77736b", sort: 4);
        Part(t, "West Road", "plane", V(-0.32f, PavingY, -0.55f), V(0.1f, 1, 3.1f), "#77736b", sort: 4);
        Part(t, "Car Park", "plane", V(-0.05f, PavingY, -1.35f), V(0.22f, 1, 0.9f), "#8c877d", sort: 4);
        var carColours = new[] { Palette.Red, Palette.Foam, Palette.Navy, Palette.Sand, Palette.Slate };
        // i % 2 picks the column and the whole-number i / 2 the row: i = 7 gives column 1 and row
        // 3, at z = -1.7 + 3 * 0.16 = -1.22.
        for (var i = 0; i < 10; i++)
            Part(t, "Car", "box", V(-0.1f + (i % 2) * 0.1f, 0.008f, -1.7f + (i / 2) * 0.16f), V(0.05f, 0.016f, 0.025f), carColours[i % carColours.Length]);
        return t;
    }

    private static SceneNode Greenery(Layout.Network net)
    {
        var g = new SceneNode("Trees");
        var rng = new Random(23);
        var n = 0;
        // Lime trees along the north walk and the promenade, where no place stands.
        foreach (var (z, step) in new[] { (Layout.NorthZ + 0.07f, 0.3f), (Layout.PromenadeZ - 0.1f, 0.4f), (Layout.MiddleZ - 0.08f, 0.45f) })
            for (var x = 0.1f; x < 8.5f; x += step)
            {
                // The jitter is drawn before the checks, but size and crown colour only for
                // planted trees, so moving a place can change the trees that come after it.
                var spot = new Vector2(x + (float)rng.NextDouble() * 0.05f, z);
                // A spot is dropped within 0.33 of a place's centre, 0.08 of a door or, below,
                // 0.05 of a walkway node. Only planted trees are counted, so their numbers have no
                // gaps.
                if (Layout.Places.Any(p => Vector2.Distance(p.Pos, spot) < 0.33f || Vector2.Distance(p.Door, spot) < 0.08f)) continue;
                if (net.Nodes.Any(nd => Vector2.Distance(nd.Pos, spot) < 0.05f)) continue;
                var t = g.Child($"Tree {++n:00}", OnGround(spot));
                var s = 0.8f + (float)rng.NextDouble() * 0.4f;
                Part(t, "Trunk", "cylinder", V(0, 0.02f * s, 0), V(0.012f, 0.04f * s, 0.012f), Palette.DarkWood);
                Part(t, "Crown", "cone", V(0, 0.03f * s, 0), V(0.07f * s, 0.1f * s, 0.07f * s), rng.Next(2) == 0 ? Palette.Leaf : "#4f9a45");
            }
        return g;
    }

    private static SceneNode FrontGate()
    {
        var gate = new SceneNode("Front Gate") { Position = OnGround(Layout.FrontGate) };
        // Priority 5 ranks above the 4 that SceneParts gives to rides.
        gate.WithLabel("Front Gate", 16, priority: 5, lift: 0.22f);
        foreach (var side in new[] { -1, 1 })
        {
            Part(gate, side < 0 ? "South Tower" : "North Tower", "box", V(0, 0.08f, side * 0.12f), V(0.06f, 0.16f, 0.06f), Palette.Navy);
            Part(gate, side < 0 ? "South Cap" : "North Cap", "cone", V(0, 0.16f, side * 0.12f), V(0.08f, 0.06f, 0.08f), Palette.Teal);
        }
        Part(gate, "Arch", "box", V(0, 0.15f, 0), V(0.04f, 0.04f, 0.24f), Palette.Sand);
        Part(gate, "Sign", "box", V(-0.022f, 0.15f, 0), V(0.005f, 0.03f, 0.2f), Palette.Foam);
        // The two fence runs leave an opening 0.3 wide around MiddleZ, where the towers stand 0.12
        // to either side. Subtracting MiddleZ makes the centre relative to the gate, which holds
        // only while FrontGate itself lies at z = MiddleZ.
        foreach (var (z0, z1) in new[] { (Geo.MinZ + 0.75f, Layout.MiddleZ - 0.15f), (Layout.MiddleZ + 0.15f, Geo.MaxZ - 0.05f) })
            Part(gate, "Fence", "box", V(0, 0.015f, (z0 + z1) / 2 - Layout.MiddleZ), V(0.01f, 0.03f, z1 - z0), Palette.Slate);
        return gate;
    }

    /// <summary>
    /// Models.Build works on the object made here and returns its tap box. ToList builds each place
    /// once, as PlaceGroups goes through the list again for each group. Only a redirected place
    /// passes its door as entrance; for the others null means no NavigationTarget and no object
    /// under "Entrances".
    /// </summary>
    private static IEnumerable<SceneNode> Places(Layout.Network net) =>
        SceneParts.PlaceGroups(Layout.Places.Select(p =>
        {
            var o = new SceneNode(p.Name) { Position = OnGround(p.Pos), Rotation = V(0, Layout.TurnOf(p), 0) };
            var (center, size) = Models.Build(o, p);
            return new SceneParts.MarkedPlace(o, p.Kind, ParkTexts.Describe(p), center, size, p.Redirect ? net.Doors[p].Pos : null);
        }).ToList());
}
