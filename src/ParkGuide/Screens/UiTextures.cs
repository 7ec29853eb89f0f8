namespace ParkGuide.Screens;

/// <summary>The pictures of the screens, drawn in code so that every park gets the same screens.</summary>
public static class UiTextures
{
    /// <summary>A button background: the colour with a soft light band at the top.</summary>
    public static Texture ButtonBackground(Color c, string name)
    {
        const int w = 4, h = 48;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var lift = y < h / 2 ? 0.08f * (1 - y / (h / 2f)) : -0.05f * ((y - h / 2f) / (h / 2f));
            var shade = new Color(Math.Clamp(c.R + lift, 0, 1), Math.Clamp(c.G + lift, 0, 1), Math.Clamp(c.B + lift, 0, 1));
            for (var x = 0; x < w; x++) Put(px, w, x, y, shade, 1);
        }
        return new Texture(w, h, px, name);
    }

    /// <summary>The loading spinner: a ring whose arc fades from the head, turned by the loader.</summary>
    public static Texture Spinner()
    {
        const int s = 96;
        var px = new byte[s * s * 4];
        var c = (s - 1) / 2f;
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var ring = Coverage(r, 30, 44);
                if (ring <= 0) continue;
                var angle = (MathF.Atan2(dy, dx) + MathF.PI) / (2 * MathF.PI);
                Put(px, s, x, y, Color.White, ring * (0.15f + 0.85f * angle));
            }
        return new Texture(s, s, px, "spinner");
    }

    /// <summary>A place picture's stand-in: sea, sun and a sail on sand.</summary>
    public static Texture Placeholder()
    {
        const int w = 320, h = 200;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var col = y < 120 ? Palette.Sand : Palette.Teal;
                var sun = Coverage(MathF.Sqrt((x - 230f) * (x - 230f) + (y - 60f) * (y - 60f)), -1, 24);
                if (sun > 0) col = Mix(col, Palette.Coral, sun);
                // A sail: a triangle over the water line.
                if (y is > 50 and < 120 && x > 120 && x < 120 + (y - 50) * 0.8f) col = Palette.Navy;
                if (y is >= 120 and < 132 && x is > 100 and < 190) col = Palette.Navy;
                Put(px, w, x, y, col, 1);
            }
        return new Texture(w, h, px, "placeholder");
    }

    /// <summary>The no-GPS picture in four frames: a location pin with 0 to 3 signal arcs, crossed out.</summary>
    public static Texture[] NoGpsFrames()
    {
        var frames = new Texture[4];
        for (var f = 0; f < 4; f++)
        {
            const int s = 64;
            var px = new byte[s * s * 4];
            for (var y = 0; y < s; y++)
                for (var x = 0; x < s; x++)
                {
                    float dx = x - 32, dy = y - 30;
                    var r = MathF.Sqrt(dx * dx + dy * dy);
                    var a = Coverage(r, -1, 30);
                    var col = Palette.Navy;
                    if (a <= 0) continue;
                    // The pin's head.
                    if (Coverage(MathF.Sqrt(dx * dx + (y - 26f) * (y - 26f)), 5, 11) > 0) col = Color.White;
                    // Signal arcs above the pin, one more per frame.
                    for (var k = 1; k <= f; k++)
                        if (dy < -4 && Coverage(r, 12 + k * 5 - 1.5f, 12 + k * 5 + 1.5f) > 0 && MathF.Abs(dx) < -dy) col = Color.White;
                    // The slash.
                    if (MathF.Abs(dx + dy) < 3 && r < 26) col = Palette.Coral;
                    Put(px, s, x, y, col, a);
                }
            frames[f] = new Texture(s, s, px, "noGps" + f);
        }
        return frames;
    }

    /// <summary>Three bars: the menu icon.</summary>
    public static Texture MenuIcon()
    {
        const int s = 32;
        var px = new byte[s * s * 4];
        foreach (var top in new[] { 7, 14, 21 })
            for (var y = top; y < top + 4; y++)
                for (var x = 5; x < 27; x++) Put(px, s, x, y, Color.White, 1);
        return new Texture(s, s, px, "menuIcon");
    }

    private static float Coverage(float r, float inner, float outer) =>
        Math.Clamp(MathF.Min(r - inner, outer - r) + 0.5f, 0, 1);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static void Put(byte[] px, int w, int x, int y, Color c, float alpha)
    {
        var i = (y * w + x) * 4;
        px[i] = c.R8;
        px[i + 1] = c.G8;
        px[i + 2] = c.B8Value;
        px[i + 3] = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255);
    }
}
