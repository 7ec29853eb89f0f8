namespace ParkGuide.Screens;

/// <summary>
/// The one painter of the app's pictures, drawn in code so that every park gets the same look:
/// the screens' pictures, drawn when the screens are built, and the map's marker and route
/// pictures, which the park maker writes into each park's textures folder.
/// </summary>
public static class UiTextures
{
    /// <summary>The files of a park's textures folder that its scene names, by their path under the park folder.</summary>
    public static IEnumerable<(string File, Texture Picture)> ParkFiles()
    {
        yield return ("textures/blue-dot.png", Dot(Color.Hex("#1e88e5"), "blue-dot"));
        yield return ("textures/gray-dot.png", Dot(Color.Hex("#8a949c"), "gray-dot"));
        yield return ("textures/ring.png", PulseRing());
        yield return ("textures/accuracy-ring.png", AccuracyRing());
        yield return ("textures/route.png", Route());
    }

    /// <summary>
    /// The visitor's dot: a disc of the colour in a broad white outline edged by a thin dark line,
    /// so that it reads on any roof (a blue one and a white one alike), with a soft shadow and a highlight.
    /// </summary>
    public static Texture Dot(Color colour, string name)
    {
        var p = new Painter(64, 64);
        p.Disc(32, 33.5f, 31, Color.Black, 0.25f);
        p.Disc(32, 32, 31, Color.Hex("#16232e"), 0.85f);
        p.Disc(32, 32, 29, Color.White, 1);
        p.Disc(32, 32, 20, colour, 1);
        p.Disc(26, 26, 6, Color.White, 0.33f);
        return p.Done(name);
    }

    private static readonly Dictionary<Places.PlaceKind, Texture> Icons = new();

    /// <summary>
    /// The icon of a kind of place, shown beside its name on the map and in the legend: a white
    /// symbol on a disc of the kind's colour, drawn to read at 24 px.
    /// </summary>
    public static Texture PlaceIcon(Places.PlaceKind kind)
    {
        lock (Icons)
        {
            if (!Icons.TryGetValue(kind, out var icon)) Icons[kind] = icon = PaintIcon(kind);
            return icon;
        }
    }

    private static Texture PaintIcon(Places.PlaceKind kind)
    {
        var w = Color.White;
        var p = new Painter(48, 48);
        p.Disc(24, 24, 23.5f, Color.White, 1);
        p.Disc(24, 24, 21.5f, IconColour(kind), 1);
        switch (kind)
        {
            case Places.PlaceKind.Ride:
                // A big wheel on its stand.
                p.Triangle(new Vec2(24, 21), new Vec2(14, 38), new Vec2(18, 38), w, 1);
                p.Triangle(new Vec2(24, 21), new Vec2(34, 38), new Vec2(30, 38), w, 1);
                p.Ring(24, 20, 8, 11, w, 1);
                p.Rect(23, 10, 2, 20, w, 1);
                p.Rect(14, 19, 20, 2, w, 1);
                p.Disc(24, 20, 3, w, 1);
                break;
            case Places.PlaceKind.Restaurant:
                // Fork and knife.
                p.Rect(15, 11, 2, 9, w, 1); p.Rect(18, 11, 2, 9, w, 1); p.Rect(21, 11, 2, 9, w, 1);
                p.Rect(15, 19, 8, 3, w, 1); p.Rect(18, 21, 2, 16, w, 1);
                p.Disc(30, 17, 4, w, 1); p.Rect(26, 17, 4, 4, w, 1); p.Rect(29, 17, 3, 20, w, 1);
                break;
            case Places.PlaceKind.Game:
                // A star.
                p.Triangle(new Vec2(24, 9), new Vec2(13, 31), new Vec2(35, 31), w, 1);
                p.Triangle(new Vec2(24, 38), new Vec2(13, 17), new Vec2(35, 17), w, 1);
                break;
            case Places.PlaceKind.PointOfInterest:
                // "i" for a sight worth knowing about.
                p.Disc(24, 14, 3.5f, w, 1);
                p.Rect(21, 20, 6, 16, w, 1);
                p.Rect(18, 33, 12, 3, w, 1);
                break;
            case Places.PlaceKind.Bathroom:
                // Two figures.
                p.Disc(17, 13, 3.5f, w, 1); p.Rect(14, 18, 6, 11, w, 1); p.Rect(14, 28, 2, 9, w, 1); p.Rect(18, 28, 2, 9, w, 1);
                p.Disc(31, 13, 3.5f, w, 1); p.Triangle(new Vec2(31, 17), new Vec2(25, 31), new Vec2(37, 31), w, 1);
                p.Rect(28, 30, 2, 7, w, 1); p.Rect(32, 30, 2, 7, w, 1);
                break;
            case Places.PlaceKind.FirstAid:
                // The cross.
                p.Rect(20, 11, 8, 26, w, 1);
                p.Rect(11, 20, 26, 8, w, 1);
                break;
            case Places.PlaceKind.GuestRelations:
                // A speech bubble.
                p.Disc(24, 21, 11, w, 1);
                p.Triangle(new Vec2(17, 27), new Vec2(14, 37), new Vec2(25, 30), w, 1);
                p.Disc(19, 21, 2, IconColour(kind), 1); p.Disc(24, 21, 2, IconColour(kind), 1); p.Disc(29, 21, 2, IconColour(kind), 1);
                break;
            case Places.PlaceKind.Store:
                // A shopping bag.
                p.Ring(24, 18, 4, 6.5f, w, 1);
                p.Rect(14, 19, 20, 18, w, 1);
                break;
            case Places.PlaceKind.TicketBooth:
                // A ticket with its notches.
                p.Rect(11, 17, 26, 14, w, 1);
                p.Disc(11, 24, 3.5f, IconColour(kind), 1);
                p.Disc(37, 24, 3.5f, IconColour(kind), 1);
                p.Rect(27, 18, 1, 12, IconColour(kind), 1);
                break;
        }
        return p.Done("icon-" + kind);
    }

    /// <summary>Each kind's colour: all carry white (4.5:1 or more) and tell the kinds apart.</summary>
    public static Color IconColour(Places.PlaceKind kind) => kind switch
    {
        Places.PlaceKind.Ride => Color.Hex("#6a3d9a"),
        Places.PlaceKind.Restaurant => Color.Hex("#b5470f"),
        Places.PlaceKind.Game => Color.Hex("#2e7d32"),
        Places.PlaceKind.PointOfInterest => Palette.Navy,
        Places.PlaceKind.Bathroom => Color.Hex("#1565c0"),
        Places.PlaceKind.FirstAid => Color.Hex("#c62828"),
        Places.PlaceKind.GuestRelations => Palette.Teal,
        Places.PlaceKind.Store => Color.Hex("#ad1457"),
        _ => Color.Hex("#5d4037"),
    };

    /// <summary>The ring that pulses out of the visitor's dot.</summary>
    public static Texture PulseRing()
    {
        var p = new Painter(64, 64);
        p.Ring(32, 32, 26, 31, Color.White, 1);
        p.Ring(32, 32, 22, 26, Color.White, 0.5f);
        return p.Done("ring");
    }

    /// <summary>The accuracy circle around the visitor: a faint disc with a white rim.</summary>
    public static Texture AccuracyRing()
    {
        var p = new Painter(128, 128);
        p.Disc(64, 64, 62, Color.White, 0.35f);
        p.Ring(64, 64, 58, 63, Color.White, 1);
        return p.Done("accuracy-ring");
    }

    /// <summary>The route ribbon, orange with dark edges and white chevrons: v = 1 at the destination's end, v = 0 at the visitor's.</summary>
    public static Texture Route()
    {
        var orange = Color.Hex("#ff7a1a");
        var edge = Color.Hex("#c4500a");
        var p = new Painter(32, 128);
        p.Rect(0, 0, 32, 128, orange, 1);
        p.Rect(0, 0, 4, 128, edge, 1);
        p.Rect(28, 0, 4, 128, edge, 1);
        for (var y = 8; y < 128; y += 24) p.Triangle(new Vec2(10, y + 12), new Vec2(16, y), new Vec2(22, y + 12), Color.White, 0.8f);
        return p.Done("route");
    }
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

    /// <summary>Paints shapes over each other (source over), edges smoothed by their pixel coverage.</summary>
    private sealed class Painter(int width, int height)
    {
        private readonly byte[] _px = new byte[width * height * 4];

        public void Disc(float cx, float cy, float radius, Color c, float alpha) => Ring(cx, cy, -1, radius, c, alpha);

        public void Ring(float cx, float cy, float inner, float outer, Color c, float alpha)
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    Over(x, y, c, alpha * Coverage(MathF.Sqrt(dx * dx + dy * dy), inner, outer));
                }
        }

        public void Rect(int x0, int y0, int w, int h, Color c, float alpha)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++) Over(x, y, c, alpha);
        }

        public void Triangle(Vec2 a, Vec2 b, Vec2 c, Color colour, float alpha)
        {
            static float Side(Vec2 p, Vec2 q, Vec2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var at = new Vec2(x + 0.5f, y + 0.5f);
                    float s1 = Side(a, b, at), s2 = Side(b, c, at), s3 = Side(c, a, at);
                    if ((s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0)) Over(x, y, colour, alpha);
                }
        }

        private void Over(int x, int y, Color c, float alpha)
        {
            if (alpha <= 0) return;
            var i = (y * width + x) * 4;
            var under = _px[i + 3] / 255f;
            var a = alpha + under * (1 - alpha);
            byte Mix(float top, byte bottom) =>
                (byte)Math.Clamp(MathF.Round((top * 255 * alpha + bottom * under * (1 - alpha)) / a), 0, 255);
            _px[i] = Mix(c.R, _px[i]);
            _px[i + 1] = Mix(c.G, _px[i + 1]);
            _px[i + 2] = Mix(c.B, _px[i + 2]);
            _px[i + 3] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
        }

        public Texture Done(string name) => new(width, height, _px, name);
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
