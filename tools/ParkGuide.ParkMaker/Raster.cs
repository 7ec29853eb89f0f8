/*
 * Paints shapes into a byte buffer, row by row from the top, and hands it to the codec as PNG or
 * JPEG. Each shape method gives Fill a bounding box and a test for being inside; Fill turns the
 * share of sample points that pass into a coverage, and Blend mixes the colour over what is there.
 * Later calls paint over earlier ones, so the order of calls is the order of layers. Clear is the
 * exception: it overwrites.
 */
using System.Numerics;
using ParkGuide.Engine.Graphics;
using ParkGuide.Engine.Storage;

namespace ParkGuide.ParkMaker;

/// <summary>
/// A small RGBA canvas with smooth-edged shapes (4 × 4 samples a pixel) for the generated
/// pictures and textures. Row 0 is the top; y grows downwards.
/// </summary>
public sealed class Raster
{
    private const int Samples = 4;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        // A new array is all zeros, so the canvas starts fully transparent.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public byte[] Png() => ImageCodec.EncodePng(Width, Height, Pixels);
    public byte[] Jpeg() => ImageCodec.EncodeJpeg(Width, Height, Pixels, 90);

    public static Color C(string hex) => Color.Hex(hex);

    /// <summary>Blends a colour over pixel (x, y) with the given coverage.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        // Pixels off the canvas are dropped here, so callers may pass coordinates that were never
        // clipped.
        if (x < 0 || y < 0 || x >= Width || y >= Height || coverage <= 0) return;
        var i = (y * Width + x) * 4;
        var a = Math.Clamp(c.A * coverage, 0, 1);
        var dstA = Pixels[i + 3] / 255f;
        var outA = a + dstA * (1 - a);
        // Both layers are transparent: nothing would show, and Mix would divide by zero.
        if (outA <= 0) return;
        Pixels[i] = Mix(Pixels[i], c.R, a, dstA, outA);
        Pixels[i + 1] = Mix(Pixels[i + 1], c.G, a, dstA, outA);
        Pixels[i + 2] = Mix(Pixels[i + 2], c.B, a, dstA, outA);
        Pixels[i + 3] = (byte)MathF.Round(outA * 255);
    }

    /// <summary>
    /// Colours are stored unmultiplied, so each is weighted by its alpha and the sum divided by
    /// outA. White at a = 0.5 over opaque black gives 127.5, stored as 128; over an empty pixel it
    /// gives 255, with only the alpha halved.
    /// </summary>
    private static byte Mix(byte dst, float src, float a, float dstA, float outA) =>
        (byte)Math.Clamp(MathF.Round((src * a + dst / 255f * dstA * (1 - a)) / outA * 255), 0, 255);

    /// <summary>Fills every pixel whose samples pass the test, within a box, with smooth edges.</summary>
    public void Fill(float x0, float y0, float x1, float y1, Color c, Func<float, float, bool> inside)
    {
        // The box is rounded outwards and clipped to the canvas. It only limits which pixels are
        // tested, so one smaller than the shape would cut it off.
        var ix0 = Math.Max(0, (int)MathF.Floor(x0));
        var iy0 = Math.Max(0, (int)MathF.Floor(y0));
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1));
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (var y = iy0; y <= iy1; y++)
            for (var x = ix0; x <= ix1; x++)
            {
                var hits = 0;
                // Samples lie at 1/8, 3/8, 5/8 and 7/8 of the pixel. A shape ending at x = 2.5
                // takes two of the four columns of pixel 2: 8 hits of 16, coverage 0.5.
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
                if (hits > 0) Blend(x, y, c, hits / (float)(Samples * Samples));
            }
    }

    public void Clear(Color c)
    {
        // Set replaces the pixel, since blending a transparent colour would leave the old picture
        // in place.
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                Set(x, y, c);
    }

    private void Set(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8Value; Pixels[i + 3] = c.A8;
    }

    /// <summary>A vertical gradient over rows y0..y1.</summary>
    public void Gradient(int y0, int y1, Color top, Color bottom)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            // Measured from the unclipped y0, so a gradient starting above the canvas keeps its
            // slope. Row y1 is excluded: for 0 to 5, t runs 0, 0.25 up to 1 at row 4. A single row
            // gets the top colour.
            var t = (y - y0) / (float)Math.Max(1, y1 - y0 - 1);
            var c = new Color(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t,
                top.A + (bottom.A - top.A) * t);
            for (var x = 0; x < Width; x++) Blend(x, y, c, 1);
        }
    }

    /// <summary>
    /// The right and bottom edges are excluded, so a sample on an edge shared by two rectangles
    /// counts for one of them.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Color c) =>
        Fill(x, y, x + w, y + h, c, (px, py) => px >= x && px < x + w && py >= y && py < y + h);

    public void RoundedRect(float x, float y, float w, float h, float r, Color c) =>
        Fill(x, y, x + w, y + h, c, (px, py) =>
        {
            // How far the point lies beyond the rectangle shrunk by r, zero inside it; only in the
            // corners are both non-zero, which rounds them.
            var dx = MathF.Max(MathF.Max(x + r - px, px - (x + w - r)), 0);
            var dy = MathF.Max(MathF.Max(y + r - py, py - (y + h - r)), 0);
            return px >= x && px <= x + w && py >= y && py <= y + h && dx * dx + dy * dy <= r * r;
        });

    public void Circle(float cx, float cy, float r, Color c) =>
        Fill(cx - r, cy - r, cx + r, cy + r, c, (px, py) => (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, c, (px, py) =>
            (px - cx) * (px - cx) / (rx * rx) + (py - cy) * (py - cy) / (ry * ry) <= 1);

    public void Ring(float cx, float cy, float r0, float r1, Color c) =>
        Fill(cx - r1, cy - r1, cx + r1, cy + r1, c, (px, py) =>
        {
            var d = (px - cx) * (px - cx) + (py - cy) * (py - cy);
            return d <= r1 * r1 && d >= r0 * r0;
        });

    /// <summary>A thick line with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var h = width / 2;
        Fill(MathF.Min(x0, x1) - h, MathF.Min(y0, y1) - h, MathF.Max(x0, x1) + h, MathF.Max(y0, y1) + h, c, (px, py) =>
        {
            var p = new Vector2(px, py);
            var ab = b - a;
            // The nearest point of the segment, as a fraction of its length. Clamping it makes the
            // round ends, and a line of no length becomes a dot.
            var t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.DistanceSquared(p, a + ab * t) <= h * h;
        });
    }

    /// <summary>A filled polygon (even-odd rule).</summary>
    public void Polygon(Color c, params Vector2[] pts)
    {
        // Min and Max throw on an empty list, so at least one point is needed.
        var minX = pts.Min(p => p.X); var maxX = pts.Max(p => p.X);
        var minY = pts.Min(p => p.Y); var maxY = pts.Max(p => p.Y);
        Fill(minX, minY, maxX, maxY, c, (px, py) =>
        {
            var inside = false;
            // Counts the edges crossed to the right of the point. Starting j at the last point
            // closes the outline, and the Y test skips level edges, which would divide by zero.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > py) != (pts[j].Y > py) &&
                    px < (pts[j].X - pts[i].X) * (py - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            return inside;
        });
    }
}
