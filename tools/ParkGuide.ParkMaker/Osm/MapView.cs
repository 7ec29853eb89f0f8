using System.Numerics;
using ParkGuide.Engine.Graphics;

namespace ParkGuide.ParkMaker.Osm;

/// <summary>
/// What the map camera sees of flat ground, as the app's camera computes it: the ground points at
/// the screen's corners relative to the camera, for a height, a pitch and a screen shape.
/// </summary>
public static class MapView
{
    public const float Pitch = 75, FieldOfView = 55;
    /// <summary>The phone's screen in pixels: portrait, and turned.</summary>
    public static readonly (int W, int H)[] Screens = [(540, 960), (960, 540)];

    /// <summary>Ground point seen through a viewport point, relative to the camera's x and z.</summary>
    public static Vector2 Seen(float height, Vector2 viewport, float aspect)
    {
        var q = Rotation.Euler(Pitch, 0, 0);
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Rotation.Forward(q) + Rotation.Right(q) * ((viewport.X * 2 - 1) * tanHalf * aspect) +
                  Rotation.Up(q) * ((viewport.Y * 2 - 1) * tanHalf);
        var t = -height / dir.Y;
        return new Vector2(dir.X * t, dir.Z * t);
    }

    /// <summary>
    /// The width (top corners) and depth (top-left to bottom-right) of the ground seen at a
    /// height on the widest of the screens: the map's extent must exceed both for the camera to
    /// have room to move.
    /// </summary>
    public static (float Width, float Depth) Span(float height)
    {
        float w = 0, d = 0;
        foreach (var (sw, sh) in Screens)
        {
            var aspect = sw / (float)sh;
            var tl = Seen(height, new Vector2(0, 1), aspect);
            var tr = Seen(height, new Vector2(1, 1), aspect);
            var br = Seen(height, new Vector2(1, 0), aspect);
            w = Math.Max(w, tr.X - tl.X);
            d = Math.Max(d, tl.Y - br.Y);
        }
        return (w, d);
    }

    /// <summary>How far ahead of the camera (in z) the centre of the view falls.</summary>
    public static float CentreAhead(float height) => Seen(height, new Vector2(0.5f, 0.5f), 1).Y;
}
