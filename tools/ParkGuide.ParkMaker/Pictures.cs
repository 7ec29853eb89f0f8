/*
 * Paints one picture per place from simple shapes, back to front, since each shape is blended over
 * what is already there. Draw lays down sky, sun, clouds, far shore, river and quay, then calls
 * Silhouette, which picks the main shape by the place's model, and Props, which adds details by
 * its slug. Chance variation comes from one random generator seeded by the slug, so a place gets
 * the same picture on each run. Silhouette and Props use no randomness.
 */
using System.Numerics;
using static ParkGuide.ParkMaker.Raster;

namespace ParkGuide.ParkMaker;

/// <summary>
/// Illustrations of the places for the preview screen: sky, river and quay, with the place's
/// silhouette in its colours. Each picture has its own light (morning, noon, dusk) by a seed.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Most coordinates below are literals fitted to this size (the quay runs from 238 for 62 rows,
    /// down to 300), so changing these constants crops or pads the scene and doesn't scale it.
    /// </summary>
    public const int Width = 480, Height = 300;
    /// <summary>
    /// The row where sky meets water. The town blocks stand on it and the glints on the river are
    /// placed from it.
    /// </summary>
    private const float Horizon = 196;

    /// <summary>
    /// The result is opaque all over, because the two gradients together cover each row. That
    /// matters for the places saved as JPEG, which has no transparency.
    /// </summary>
    public static Raster Draw(Place p)
    {
        var r = new Raster(Width, Height);
        // Folds the slug into a number by hand because string.GetHashCode differs from one process
        // to the next in .NET. For a slug "ab": 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442.
        // Changing a slug changes the picture's light and its random details.
        var seed = p.Slug.Aggregate(17, (h, ch) => h * 31 + ch);
        // The draws are used up in a fixed order: clouds, town, glints. An extra Next call in
        // between shifts everything drawn after it, in each picture.
        var rng = new Random(seed);
        // The remainder is 0, 1 or 2; the 19442 of the example above gives 2, the warm palette.
        var mood = Math.Abs(seed) % 3;
        var (skyTop, skyLow, sea) = mood switch
        {
            0 => ("#7ec8e3", "#dff3fa", "#2f7fb5"),
            1 => ("#4a90c2", "#bfe1f2", "#236b99"),
            _ => ("#f4a261", "#ffe8c2", "#3b6e8f"),
        };
        // Gradient leaves out its end row, so this fills rows 0 to 195.
        r.Gradient(0, (int)Horizon, C(skyTop), C(skyLow));
        // In mood 2 the sun is low on the left; its lower edge, 150 + 26 = 176, still clears the
        // horizon at 196. Otherwise it stands high on the right.
        r.Circle(mood == 2 ? 90 : 400, mood == 2 ? 150 : 50, 26, C(mood == 2 ? "#ffd8a0" : "#fff6d5"));
        for (var i = 0; i < 3; i++)
        {
            var cx = 60 + rng.Next(360);
            var cy = 30 + rng.Next(60);
            // Three overlapping circles make a cloud. The colour is 80 % opaque, so the overlaps
            // come out denser, at about 96 %.
            foreach (var (dx, rr) in new[] { (-22, 14), (0, 20), (22, 15) }) r.Circle(cx + dx, cy, rr, C("#ffffffcc"));
        }
        // The far shore with its town, then the river.
        for (var x = 0; x < Width; x += 22)
        {
            // Gives 8 to 29, so a block is 26 to 47 high and its foot lies exactly on the horizon.
            // Blocks are 18 wide at a spacing of 22, which leaves gaps of 4.
            var h = 8 + rng.Next(22);
            r.Rect(x, Horizon - 18 - h, 18, h + 18, C(mood == 2 ? "#8a6f7d" : "#8da3b5"));
        }
        // Starts two rows above the horizon to cover the feet of the town blocks, and therefore
        // has to come after them.
        r.Gradient((int)Horizon - 2, Height, C(sea), C("#1b4f72"));
        for (var i = 0; i < 14; i++)
        {
            // Rows 206 to 295. Glints that fall on the quay are painted over by it below, and
            // those running past the right edge are cut off by Raster.
            var y = Horizon + 10 + rng.Next(90);
            var x = rng.Next(Width);
            r.Line(x, y, x + 24 + rng.Next(30), y, 2, C("#ffffff50"));
        }
        // The quay the place stands on.
        r.Rect(0, 238, Width, 62, C("#cbbd9f"));
        // Drawn after the quay surface, which it overlaps by three rows, so the dark edge stays
        // whole.
        r.Rect(0, 236, Width, 5, C("#6f6a62"));
        Silhouette(r, p);
        // Comes after Silhouette so that signs and goods lie in front of the building.
        Props(r, p);
        return r;
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Related models share a case and differ in colours or sizes picked inside it. A model with no
    /// case of its own gets the plain box of the default, so a new model still yields a picture.
    /// </summary>
    private static void Silhouette(Raster r, Place p)
    {
        // The base line lies just inside the quay's edge. As y grows downwards, ground - 80 means
        // 80 pixels above it. The centre is half of Width.
        const float ground = 240, cx = 240;
        switch (p.Model)
        {
            case "wheel":
                r.Line(cx - 60, ground, cx, 120, 8, C("#b8c4cc"));
                r.Line(cx + 60, ground, cx, 120, 8, C("#b8c4cc"));
                r.Ring(cx, 120, 92, 100, C("#f1faee"));
                for (var i = 0; i < 12; i++)
                {
                    // Twelve spokes 30 degrees apart. With y pointing down, i = 3 (90 degrees) is
                    // the lowest one, at (240, 216). Length 96 ends in the middle of the rim,
                    // which spans radius 92 to 100, and the cabin hangs mostly below that point.
                    var a = i * MathF.Tau / 12;
                    r.Line(cx, 120, cx + MathF.Cos(a) * 96, 120 + MathF.Sin(a) * 96, 3, C("#f1faee"));
                    r.RoundedRect(cx + MathF.Cos(a) * 96 - 10, 120 + MathF.Sin(a) * 96 - 4, 20, 18, 5,
                        C(i % 3 == 0 ? "#e76f51" : i % 3 == 1 ? "#2a9d8f" : "#e9c46a"));
                }
                r.Circle(cx, 120, 10, C("#c9a227"));
                break;
            case "carousel":
            case "tent":
            case "bandstand":
                var roof = p.Model == "tent" ? "#c8102e" : p.Model == "bandstand" ? "#2a9d8f" : "#c8102e";
                r.Rect(cx - 110, ground - 80, 220, 80, C(p.Model == "tent" ? "#f1faee" : "#e9c46a"));
                for (var i = 0; i < 6; i++) r.Rect(cx - 100 + i * 40, ground - 80, 14, 80, C(p.Model == "bandstand" ? "#f1faee" : "#c8102e"));
                r.Polygon(C(roof), P(cx - 130, ground - 78), P(cx + 130, ground - 78), P(cx, ground - 170));
                r.Polygon(C("#e9c46a"), P(cx - 6, ground - 168), P(cx + 6, ground - 168), P(cx, ground - 196));
                break;
            case "coaster":
                for (var x = 40; x < 440; x += 24)
                {
                    // Must stay the same formula as the track below, or the supports no longer
                    // meet it. The height swings between y = 110 (near x = 94) and y = 180 (near x
                    // = 283).
                    var y = ground - 60 - 70 * (1 + MathF.Sin(x / 60f)) / 2;
                    r.Line(x, ground, x, y, 4, C("#b8c4cc"));
                }
                // Circles of radius 6 set 2 pixels apart merge into one unbroken band.
                for (var x = 30; x < 450; x += 2)
                    r.Circle(x, ground - 60 - 70 * (1 + MathF.Sin(x / 60f)) / 2, 6, C("#e76f51"));
                r.Polygon(C("#6a4c93"), P(180, ground), P(300, ground), P(250, ground - 120), P(230, ground - 90));
                r.RoundedRect(90, ground - 150, 60, 20, 6, C("#ffd23f"));
                break;
            case "drop":
            case "lighthouse":
            case "tower":
                // The y of the shaft's upper end; a smaller number means a taller tower.
                var top = p.Model == "lighthouse" ? 80f : 50f;
                for (var i = 0; i < 5; i++)
                {
                    var y0 = ground - (ground - top) * i / 5;
                    var y1 = ground - (ground - top) * (i + 1) / 5;
                    var c = p.Model == "tower" ? (i % 2 == 0 ? "#8d5a3b" : "#5c3a21") : i % 2 == 0 ? "#f1faee" : "#c8102e";
                    // Each band narrows by 3 on both sides, and its upper half-width, 27 - 3i,
                    // equals the lower one of the next band, so the sides run straight. For the
                    // lighthouse, band 0 goes from y = 240 to 208 and from half-width 30 to 27.
                    r.Polygon(C(c), P(cx - 30 + i * 3, y0), P(cx + 30 - i * 3, y0), P(cx + 27 - i * 3, y1), P(cx - 27 + i * 3, y1));
                }
                r.Rect(cx - 20, top - 26, 40, 26, C(p.Model == "tower" ? "#5c3a21" : "#ffd23f"));
                r.Polygon(C("#1d3557"), P(cx - 24, top - 26), P(cx + 24, top - 26), P(cx, top - 50));
                // The translucent beam starts inside the lamp room at y = 66 and widens to the
                // right. It is drawn last so that it tints what lies behind it.
                if (p.Model == "lighthouse") r.Polygon(C("#ffd23f70"), P(cx, top - 14), P(470, top - 60), P(470, top + 20));
                break;
            case "galleon":
                r.Polygon(C("#5c3a21"), P(100, 230), P(380, 230), P(360, 270), P(130, 270));
                r.Line(200, 230, 200, 60, 6, C("#5c3a21"));
                r.Line(290, 230, 290, 80, 6, C("#5c3a21"));
                r.Polygon(C("#f1faee"), P(140, 90), P(200, 80), P(200, 200), P(150, 190));
                r.Polygon(C("#f1faee"), P(230, 100), P(290, 92), P(290, 205), P(240, 200));
                r.Rect(290, 82, 40, 24, C("#111111"));
                break;
            case "customs":
            case "grill":
            case "cafe":
            case "chippy":
            case "icecream":
            case "shop":
            case "dodgems":
            case "gallery":
                // Models not named here share the default wall, and likewise the default roof
                // below: "chippy", "shop" and "gallery" look alike up to this point and are told
                // apart by Props.
                var wall = p.Model switch { "customs" => "#d8cbb0", "cafe" => "#8ecae6", "icecream" => "#f7c6d9", "grill" => "#f4ead5", "dodgems" => "#1d3557", _ => "#e9c46a" };
                var roofC = p.Model switch { "customs" => "#4a5560", "grill" => "#9e3d2b", "icecream" => "#f1faee", _ => "#2a9d8f" };
                r.Rect(cx - 150, ground - 110, 300, 110, C(wall));
                r.Polygon(C(roofC), P(cx - 165, ground - 108), P(cx + 165, ground - 108), P(cx, ground - 170));
                for (var i = 0; i < 5; i++) r.RoundedRect(cx - 130 + i * 56, ground - 90, 36, 44, 6, C("#f1faeecc"));
                // Covers the lower ten rows of the middle window (y 184 to 194), so the door must
                // follow the windows.
                r.Rect(cx - 20, ground - 56, 40, 56, C("#5c3a21"));
                for (var i = 0; i < 10; i++)
                    r.Rect(cx - 150 + i * 30, ground - 108, 30, 16, C(i % 2 == 0 ? "#e76f51" : "#f1faee"));
                break;
            case "boats":
            case "twister":
                for (var i = 0; i < 5; i++)
                {
                    var x = 80 + i * 80;
                    // Odd-numbered ones sit 10 pixels lower, and the circle below moves by the
                    // same amount to stay on its ellipse.
                    r.Ellipse(x, ground - 20 + (i % 2) * 10, 34, 16, C(p.Model == "boats" ? "#c8102e" : i % 2 == 0 ? "#e76f51" : "#e9c46a"));
                    r.Circle(x, ground - 40 + (i % 2) * 10, 10, C("#f1faee"));
                }
                break;
            case "swing":
            case "flyer":
                r.Line(cx, ground, cx, 70, 10, C("#b8c4cc"));
                r.Polygon(C("#1d3557"), P(cx - 90, 110), P(cx + 90, 110), P(cx, 60));
                for (var i = 0; i < 7; i++)
                {
                    var x = cx - 150 + i * 50;
                    // The chain starts halfway between mast and seat, so outer seats swing out
                    // further: the seat at x = 90 hangs from x = 165, the middle one straight
                    // down.
                    r.Line(cx + (x - cx) * 0.5f, 110, x, 170, 2, C("#4a5560"));
                    r.RoundedRect(x - 10, 168, 20, 14, 4, C(i % 2 == 0 ? "#ffd23f" : "#e76f51"));
                }
                break;
            case "flume":
                r.Polygon(C("#7a6a53"), P(60, ground), P(200, 70), P(340, ground));
                r.Polygon(C("#f1faee"), P(170, 100), P(200, 70), P(230, 100));
                r.Polygon(C("#8ecae6"), P(200, 100), P(420, 225), P(400, 235), P(190, 112));
                r.Ellipse(410, 232, 50, 14, C("#ffffff"));
                break;
            case "memorial":
                r.Rect(cx - 40, ground - 30, 80, 30, C("#a39e93"));
                r.Line(cx, ground - 30, cx, ground - 140, 12, C("#4a5560"));
                r.Line(cx - 40, ground - 120, cx + 40, ground - 120, 10, C("#4a5560"));
                r.Ring(cx, ground - 60, 40, 50, C("#4a5560"));
                break;
            default:
                r.RoundedRect(cx - 60, ground - 90, 120, 90, 10, C("#2a9d8f"));
                break;
        }
    }

    /// <summary>What tells one stall or house from another: its sign and what stands in front of it.</summary>
    private static void Props(Raster r, Place p)
    {
        // Chosen by slug because several places can share a model. There is no default: an
        // unlisted slug gets no extras, and renaming a slug loses them without an error.
        switch (p.Slug)
        {
            case "ring-toss-wharf":
                r.Rect(60, 262, 360, 14, C("#8d5a3b"));
                for (var i = 0; i < 9; i++)
                {
                    var x = 80 + i * 40;
                    r.RoundedRect(x - 7, 236, 14, 26, 4, C("#2d6a4f"));
                    r.Rect(x - 3, 226, 6, 12, C("#2d6a4f"));
                    // Rings land on bottles 1, 4 and 7; the middle one, being even, is yellow.
                    if (i % 3 == 1) r.Ring(x, 238, 9, 13, C(i % 2 == 0 ? "#ffd23f" : "#e76f51"));
                }
                break;
            case "fishers-fair":
                r.RoundedRect(50, 250, 380, 34, 10, C("#5fb8d9"));
                for (var i = 0; i < 7; i++)
                {
                    var x = 80 + i * 52;
                    r.Ellipse(x, 258, 14, 9, C("#ffd23f"));
                    r.Circle(x + 10, 248, 7, C("#ffd23f"));
                    r.Polygon(C("#f4a261"), P(x + 16, 247), P(x + 24, 250), P(x + 16, 252));
                }
                break;
            case "cannonball-gallery":
                for (var i = 0; i < 3; i++)
                {
                    var x = 110 + i * 130;
                    // Largest circle first, as each smaller one has to cover the centre of the one
                    // before.
                    r.Circle(x, 205, 22, C("#f1faee"));
                    r.Circle(x, 205, 15, C("#c8102e"));
                    r.Circle(x, 205, 7, C("#f1faee"));
                }
                r.Polygon(C("#222222"), P(170, 282), P(300, 258), P(306, 270), P(176, 292));
                r.Circle(200, 286, 14, C("#5c3a21"));
                break;
            case "fishmongers-chippy":
                // The sign floats around the roof's peak, which is at y = 70 (ground - 170).
                r.Ellipse(240, 62, 46, 18, C("#8ecae6"));
                r.Polygon(C("#8ecae6"), P(282, 62), P(304, 46), P(304, 78));
                r.Circle(214, 58, 4, C("#1d3557"));
                break;
            case "ice-cream-parlour":
                r.Polygon(C("#e9c46a"), P(222, 70), P(258, 70), P(240, 118));
                r.Circle(240, 62, 20, C("#ff8fab"));
                r.Circle(240, 44, 14, C("#f1faee"));
                break;
            case "galley-cafe":
                r.RoundedRect(220, 44, 40, 34, 8, C("#f1faee"));
                r.Ring(266, 60, 6, 11, C("#f1faee"));
                for (var i = 0; i < 3; i++) r.Line(230 + i * 10, 38, 232 + i * 10, 24, 3, C("#ffffffaa"));
                break;
            case "salt-and-anchor-grill":
                r.Line(240, 40, 240, 94, 7, C("#1d3557"));
                r.Line(222, 52, 258, 52, 6, C("#1d3557"));
                r.Ring(240, 80, 16, 22, C("#1d3557"));
                // The board goes over the finished anchor, hiding rows 60 to 80 and leaving its
                // top and lower curve in view.
                r.Rect(214, 60, 52, 20, C("#f4ead5"));
                break;
            case "harbour-bandstand":
                foreach (var (x, y) in new[] { (120f, 80f), (350f, 60f), (390f, 110f) })
                {
                    r.Circle(x, y, 8, C("#1d3557"));
                    r.Line(x + 7, y, x + 7, y - 28, 3, C("#1d3557"));
                    r.Line(x + 7, y - 28, x + 18, y - 22, 3, C("#1d3557"));
                }
                break;
            case "dockside-dodgems":
                r.RoundedRect(120, 250, 70, 30, 10, C("#e76f51"));
                r.RoundedRect(290, 254, 70, 30, 10, C("#2a9d8f"));
                r.Line(150, 250, 150, 130, 3, C("#b8c4cc"));
                r.Line(320, 254, 320, 130, 3, C("#b8c4cc"));
                break;
            case "old-customs-house":
                // The pole's foot stands on the roof's peak at y = 70; move it if the roof height
                // in Silhouette changes.
                r.Line(240, 70, 240, 30, 3, C("#4a5560"));
                r.Rect(240, 30, 30, 18, C("#1d3557"));
                r.Rect(240, 36, 30, 6, C("#ffd23f"));
                break;
        }
    }
}
