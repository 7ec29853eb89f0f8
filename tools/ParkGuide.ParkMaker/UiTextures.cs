/*
 * Draws the PNG pictures of the marker, the route and the screens in code and pairs each with its
 * file path. All is the way in; it is lazy, so a picture is drawn and encoded when the caller
 * reaches it, and again on a second pass. Each private method paints a Raster of its own from back
 * to front, in pixels with y growing downwards. The paths must match the names used elsewhere,
 * such as the dot, ring and route textures in SceneParts.
 */
using System.Numerics;
using static ParkGuide.ParkMaker.Raster;

namespace ParkGuide.ParkMaker;

/// <summary>The pictures the map marker and the screens use, in the park's harbour palette.</summary>
public static class UiTextures
{
    /// <summary>
    /// A new name here also needs a case in Button, whose default gives it the sand colour.
    /// </summary>
    public static readonly string[] ButtonColours = ["teal", "navy", "coral", "sand"];

    /// <summary>Every texture file by its path under the park folder.</summary>
    public static IEnumerable<(string File, byte[] Png)> All()
    {
        yield return ("textures/blue-dot.png", Dot("#1e88e5").Png());
        yield return ("textures/gray-dot.png", Dot("#8a949c").Png());
        yield return ("textures/ring.png", PulseRing().Png());
        yield return ("textures/accuracy-ring.png", AccuracyRing().Png());
        for (var i = 0; i < 4; i++) yield return ($"textures/no-gps-{i}.png", NoGps(i).Png());
        yield return ("textures/spinner.png", Spinner().Png());
        foreach (var name in ButtonColours) yield return ($"textures/button-{name}.png", Button(name).Png());
        yield return ("textures/preview-placeholder.png", Placeholder().Png());
        yield return ("textures/route.png", Route().Png());
        yield return ("textures/logo.png", Logo().Png());
    }

    private static Raster Dot(string colour)
    {
        var r = new Raster(64, 64);
        // The shadow lies 1.5 pixels lower than the white disc, so it shows only along the lower
        // edge. White of radius 29 under colour of radius 22 leaves a rim of 7.
        r.Circle(32, 33.5f, 29, C("#00000040"));
        r.Circle(32, 32, 29, C("#ffffff"));
        r.Circle(32, 32, 22, C(colour));
        r.Circle(26, 26, 6, C("#ffffff55"));
        return r;
    }

    /// <summary>
    /// Drawn in white only; SceneParts sets the blue on the shapes that use it.
    /// </summary>
    private static Raster PulseRing()
    {
        var r = new Raster(64, 64);
        r.Ring(32, 32, 26, 31, C("#ffffff"));
        r.Ring(32, 32, 22, 26, C("#ffffff80"));
        return r;
    }

    private static Raster AccuracyRing()
    {
        var r = new Raster(128, 128);
        r.Circle(64, 64, 62, C("#ffffff59"));
        r.Ring(64, 64, 58, 63, C("#ffffff"));
        return r;
    }

    /// <summary>A satellite whose signal arcs light up one after another.</summary>
    private static Raster NoGps(int frame)
    {
        var r = new Raster(128, 128);
        r.Circle(64, 64, 62, C("#1d3557"));
        // The satellite: body and two panels.
        r.Polygon(C("#f1faee"), new Vector2(40, 70), new Vector2(58, 52), new Vector2(70, 64), new Vector2(52, 82));
        r.Polygon(C("#8ecae6"), new Vector2(24, 70), new Vector2(40, 54), new Vector2(48, 62), new Vector2(32, 78));
        r.Polygon(C("#8ecae6"), new Vector2(62, 86), new Vector2(78, 70), new Vector2(86, 78), new Vector2(70, 94));
        // Signal arcs, lit up to the frame's count; the rest dim.
        for (var i = 0; i < 3; i++)
        {
            // Frame 0 lights no arc and frame 3 all of them; in frame 2 the arcs of radius 14 and
            // 25 are lit and the one of 36 is dim.
            var lit = i < frame;
            var radius = 14 + i * 11;
            var col = lit ? C("#e9c46a") : C("#f1faee40");
            // Circles of radius 3, set 0.02 radians apart, merge into an arc from about -9 to 99
            // degrees, above and to the right of (70, 58).
            for (var a = -0.15f; a <= 1.72f; a += 0.02f)
            {
                var x = 70 + MathF.Cos(-a) * radius;
                var y = 58 - MathF.Sin(a) * radius;
                r.Circle(x, y, 3, col);
            }
        }
        // The strike-through says "no fix yet".
        r.Line(30, 98, 98, 30, 7, C("#e76f51"));
        return r;
    }

    private static Raster Spinner()
    {
        var r = new Raster(128, 128);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            // Runs from 40 to 255, so it fits a byte. Multiplying before the whole-number division
            // keeps the steps even: i = 5 gives 40 + 1075 / 11 = 137.
            var alpha = (byte)(40 + 215 * i / 11);
            r.Circle(64 + MathF.Cos(a) * 46, 64 - MathF.Sin(a) * 46, 6 + i * 0.5f, C("#2a9d8f").WithAlpha(alpha / 255f));
        }
        return r;
    }

    private static Raster Button(string name)
    {
        var colour = name switch
        {
            "teal" => "#2a9d8f",
            "navy" => "#1d3557",
            "coral" => "#c8553d",
            _ => "#e9c46a",
        };
        var r = new Raster(192, 64);
        // The shadow is the button's own shape two pixels lower; it ends at 4 + 58 = 62, inside
        // the 64 rows.
        r.RoundedRect(2, 4, 188, 58, 16, C("#00000030"));
        r.RoundedRect(2, 2, 188, 58, 16, C(colour));
        r.RoundedRect(6, 5, 180, 22, 11, C("#ffffff22"));
        return r;
    }

    private static Raster Placeholder()
    {
        var r = new Raster(480, 300);
        r.Gradient(0, 190, C("#cfe8f3"), C("#eaf4f8"));
        // Starts at row 190, where the sky ends, so the two gradients leave no gap.
        r.Gradient(190, 300, C("#6fa9c9"), C("#3f7fa6"));
        for (var i = 0; i < 8; i++) r.Line(40 + i * 60, 220 + (i % 3) * 20, 80 + i * 60, 220 + (i % 3) * 20, 3, C("#ffffff55"));
        // A picture frame with a small sail boat: "the picture is on its way".
        r.RoundedRect(180, 90, 120, 90, 10, C("#ffffffcc"));
        r.Polygon(C("#2a9d8f"), new Vector2(240, 102), new Vector2(240, 156), new Vector2(204, 156));
        r.Polygon(C("#e9c46a"), new Vector2(246, 112), new Vector2(246, 156), new Vector2(274, 156));
        r.Polygon(C("#1d3557"), new Vector2(200, 160), new Vector2(280, 160), new Vector2(270, 172), new Vector2(210, 172));
        return r;
    }

    /// <summary>The route ribbon: v = 1 at the destination's end, v = 0 at the visitor's.</summary>
    private static Raster Route()
    {
        var r = new Raster(32, 128);
        r.Clear(C("#ff7a1a"));
        r.Rect(0, 0, 4, 128, C("#c4500a"));
        r.Rect(28, 0, 4, 128, C("#c4500a"));
        // Five arrowheads with their tips towards row 0, at 8, 32, 56, 80 and 104; the last one
        // ends at row 116, so the picture's edge cuts none.
        for (var y = 8; y < 128; y += 24) r.Polygon(C("#ffffffcc"), new Vector2(10, y + 12), new Vector2(16, y), new Vector2(22, y + 12));
        return r;
    }

    private static Raster Logo()
    {
        var r = new Raster(256, 256);
        r.Circle(128, 128, 124, C("#1d3557"));
        r.Circle(128, 128, 112, C("#2a9d8f"));
        r.Rect(0, 150, 256, 106, C("#00000000"));
        // Lighthouse with its beam, on waves.
        r.Polygon(C("#ffd23f80"), new Vector2(128, 70), new Vector2(230, 40), new Vector2(230, 100));
        r.Polygon(C("#f1faee"), new Vector2(112, 170), new Vector2(144, 170), new Vector2(136, 80), new Vector2(120, 80));
        r.Rect(116, 110, 24, 14, C("#c8102e"));
        r.Rect(114, 140, 28, 14, C("#c8102e"));
        // Painted after the beam, so the lamp covers the beam's tip at (128, 70).
        r.Rect(116, 64, 24, 16, C("#ffd23f"));
        r.Polygon(C("#c8102e"), new Vector2(112, 64), new Vector2(144, 64), new Vector2(128, 46));
        // Each lower wave is 24 pixels shorter (176, 152, 128), to follow the narrowing circle.
        for (var i = 0; i < 3; i++) r.Line(40 + i * 12, 180 + i * 16, 216 - i * 12, 180 + i * 16, 8, C("#f1faee"));
        return r;
    }
}
