/*
 * Turns a place's model key into a small 3D model by hanging primitive shapes under the place's
 * scene node. Build picks one builder by key and throws on a key it doesn't know, so a new kind of
 * place needs a case there. The builder adds its shapes through Part and hands back a box,
 * relative to the same node, that serves as the tap area. That box is written by hand rather than
 * measured, so it has to be changed along with the shapes. Boxes and cylinders are placed by their
 * middle and cones by their base, y = 0 is the ground, and fronts with doors, awnings or signs
 * look towards negative z.
 */
using System.Numerics;

namespace ParkGuide.ParkMaker;

/// <summary>
/// The 3D look of each place, composed of simple shapes under the place's object. Sizes are
/// scene units (one is about 42 m), so a 25 m wheel is 0.6 across.
/// </summary>
public static class Models
{
    /// <summary>
    /// The colours have to stay compile-time constants, because Facility uses one as a default
    /// parameter value.
    /// </summary>
    public static class Palette
    {
        public const string Navy = "#1d3557", Teal = "#2a9d8f", Sand = "#e9c46a", Coral = "#e76f51", Foam = "#f1faee";
        public const string Red = "#c8102e", Wood = "#8d5a3b", DarkWood = "#5c3a21", Stone = "#a39e93", Slate = "#4a5560";
        public const string Steel = "#b8c4cc", Brass = "#c9a227", Sea = "#2f7fb5", Pool = "#5fb8d9", Leaf = "#3f7d3a";
        public const string Roof = "#9e3d2b", Cream = "#f4ead5", Sky = "#8ecae6", Yellow = "#ffd23f";
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Adds a shaped child; repeated names get a number.</summary>
    public static SceneNode Part(SceneNode parent, string name, string kind, Vector3 pos, Vector3 scale, string color,
        Vector3 rot = default, bool unlit = false, int sort = 0)
    {
        // The first part keeps the bare name and later ones count from 2, so ten posts become
        // "Post", "Post 2" up to "Post 10". Only siblings under the same parent are compared.
        // Numbers follow the order of the calls, so adding or moving a part renames the same-named
        // parts after it.
        var unique = name;
        for (var i = 2; parent.Children.Any(c => c.Name == unique); i++) unique = $"{name} {i}";
        // Rotation is in degrees, which is why the builders multiply their radian angles by 180 /
        // pi.
        var n = new SceneNode(unique) { Position = pos, Scale = scale, Rotation = rot };
        n.WithShape(kind, color, unlit, sort);
        return parent.Add(n);
    }

    /// <summary>Builds the model of a place under its object; returns the tap box (centre, size).</summary>
    public static (Vector3 Center, Vector3 Size) Build(SceneNode root, Place p) => p.Model switch
    {
        "carousel" => Carousel(root),
        "wheel" => Wheel(root),
        "coaster" => Coaster(root),
        "twister" => Twister(root),
        "swing" => Swing(root),
        "drop" => Drop(root),
        "dodgems" => Pavilion(root, Palette.Navy, Palette.Yellow, 0.55f, 0.38f),
        "flume" => Flume(root),
        "flyer" => Flyer(root),
        "tower" => Tower(root),
        "galleon" => Galleon(root),
        "boats" => BumperBoats(root),
        "grill" => House(root, Palette.Cream, Palette.Roof, 0.36f, 0.26f, 0.1f, Palette.Coral),
        "cafe" => House(root, Palette.Sky, Palette.Navy, 0.32f, 0.24f, 0.09f, Palette.Foam),
        "chippy" => House(root, Palette.Foam, Palette.Teal, 0.3f, 0.24f, 0.09f, Palette.Coral),
        "icecream" => House(root, "#f7c6d9", Palette.Foam, 0.28f, 0.2f, 0.08f, "#ff8fab"),
        "tent" => Tent(root, Palette.Red, Palette.Foam),
        "gallery" => Pavilion(root, Palette.DarkWood, Palette.Coral, 0.34f, 0.24f),
        "customs" => Customs(root),
        "bandstand" => Bandstand(root),
        "lighthouse" => Lighthouse(root),
        "memorial" => Memorial(root),
        "restroom" => Facility(root, Palette.Teal, "#1565c0"),
        "firstaid" => FirstAid(root),
        "kiosk" => Facility(root, Palette.Navy, Palette.Sand),
        "shop" => House(root, Palette.Sand, Palette.Navy, 0.26f, 0.18f, 0.08f, Palette.Teal),
        "booth" => Facility(root, Palette.Coral, Palette.Foam),
        _ => throw new InvalidOperationException($"no model {p.Model}"),
    };

    private static (Vector3, Vector3) Carousel(SceneNode r)
    {
        Part(r, "Platform", "cylinder", V(0, 0.01f, 0), V(0.44f, 0.02f, 0.44f), Palette.Sand);
        Part(r, "Pole", "cylinder", V(0, 0.06f, 0), V(0.04f, 0.1f, 0.04f), Palette.Brass);
        for (var i = 0; i < 10; i++)
        {
            // Ten steps of 36 degrees close the circle without repeating the first position. The
            // count is even, so the alternating colours also alternate where the ring closes.
            var a = i * MathF.Tau / 10;
            // The yaw is the negated angle because a positive turn about y swings x towards
            // negative z. At i = 1 the seahorse sits at 36 degrees and is turned by -36, which
            // points its x side outwards and its longer z side along the circle.
            Part(r, "Seahorse", "box", V(0.17f * MathF.Cos(a), 0.04f, 0.17f * MathF.Sin(a)), V(0.03f, 0.04f, 0.05f),
                i % 2 == 0 ? Palette.Teal : Palette.Coral, V(0, -a * 180 / MathF.PI, 0));
            Part(r, "Post", "cylinder", V(0.17f * MathF.Cos(a), 0.07f, 0.17f * MathF.Sin(a)), V(0.006f, 0.1f, 0.006f), Palette.Brass);
        }
        Part(r, "Canopy", "cylinder", V(0, 0.125f, 0), V(0.46f, 0.015f, 0.46f), Palette.Foam);
        // The cone starts at 0.132, just inside the canopy's top at 0.1325, so no gap shows. Its
        // tip is at 0.252, and the flag starts at 0.25 for the same reason.
        Part(r, "Roof", "cone", V(0, 0.132f, 0), V(0.48f, 0.12f, 0.48f), Palette.Red);
        Part(r, "Flag", "cone", V(0, 0.25f, 0), V(0.03f, 0.05f, 0.03f), Palette.Sand);
        return (V(0, 0.14f, 0), V(0.48f, 0.28f, 0.48f));
    }

    private static (Vector3, Vector3) Wheel(SceneNode r)
    {
        // Legs, rims, spokes and gondolas are derived from these two values, but the returned box
        // is not. The rim spans 0.06 to 0.66 in height, so a larger radius or a lower hub soon
        // brings it down to the base.
        const float hub = 0.36f, radius = 0.3f;
        Part(r, "Base", "box", V(0, 0.015f, 0), V(0.4f, 0.03f, 0.2f), Palette.Slate);
        // The turn of -14 degrees leans the top towards the hub: with a length of 0.4, the foot is
        // near x = -0.138 and the top near -0.042. The east leg mirrors this, and both stand
        // behind the rim at z = 0.04.
        Part(r, "Leg West", "box", V(-0.09f, hub / 2, 0.04f), V(0.025f, hub + 0.04f, 0.025f), Palette.Steel, V(0, 0, -14));
        Part(r, "Leg East", "box", V(0.09f, hub / 2, 0.04f), V(0.025f, hub + 0.04f, 0.025f), Palette.Steel, V(0, 0, 14));
        // A cylinder's axis runs along y, so a quarter turn about x stands the disc upright, with
        // its 0.02 height becoming its thickness along z.
        Part(r, "Rim", "cylinder", V(0, hub, 0), V(radius * 2, 0.02f, radius * 2), Palette.Foam, V(90, 0, 0));
        // Slightly thicker than the rim and shifted forward, so its front face is at z = -0.015
        // against the rim's -0.01. Without that offset the solid rim disc would cover it.
        Part(r, "Inner Rim", "cylinder", V(0, hub, -0.004f), V(radius * 1.7f, 0.022f, radius * 1.7f), Palette.Sky, V(90, 0, 0));
        Part(r, "Hub", "cylinder", V(0, hub, -0.01f), V(0.06f, 0.04f, 0.06f), Palette.Brass, V(90, 0, 0));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            // The middle lies half a radius out and the length is one radius, so each spoke runs
            // from the hub to the rim. Here the angle is not negated, because a positive turn
            // about z carries x towards y, the same way the angle is measured.
            Part(r, "Spoke", "box", V(MathF.Cos(a) * radius / 2, hub + MathF.Sin(a) * radius / 2, -0.015f),
                V(radius, 0.006f, 0.006f), Palette.Steel, V(0, 0, a * 180 / MathF.PI));
            // Hung 0.025 below its point on the rim and given no rotation, so a gondola stays
            // upright all the way round. Twelve gondolas in three colours give four of each, with
            // no equal neighbours.
            Part(r, "Gondola", "box", V(MathF.Cos(a) * radius, hub + MathF.Sin(a) * radius - 0.025f, -0.02f),
                V(0.045f, 0.04f, 0.045f), i % 3 == 0 ? Palette.Coral : i % 3 == 1 ? Palette.Teal : Palette.Sand);
        }
        return (V(0, 0.35f, 0), V(0.66f, 0.7f, 0.2f));
    }

    private static (Vector3, Vector3) Coaster(SceneNode r)
    {
        // A figure of eight around the tentacle hill, high on the west, low on the east.
        Part(r, "Station", "box", V(-0.55f, 0.04f, -0.22f), V(0.2f, 0.08f, 0.1f), Palette.Navy);
        Part(r, "Station Roof", "box", V(-0.55f, 0.09f, -0.22f), V(0.24f, 0.02f, 0.14f), Palette.Teal);
        const int n = 28;
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            // x completes one swing while z completes two, which draws the eight. The two strands
            // cross at the centre at i = 0 and i = 14.
            var x = 0.58f * MathF.Sin(t);
            var z = 0.22f * MathF.Sin(2 * t);
            // Height runs between 0.08 and 0.22. The 0.6 phase puts the peak near x = -0.33 and
            // the low point near x = 0.33, and it also keeps the strands apart where they cross:
            // about 0.21 at i = 0 against 0.09 at i = 14. Without the phase the peak would sit on
            // the crossing itself.
            var h = 0.08f + 0.14f * (1 + MathF.Cos(t + 0.6f)) / 2;
            // For the last piece i + 1 equals n, a full turn, so its end meets the first piece's
            // start and the track closes.
            var t2 = (i + 1) * MathF.Tau / n;
            var x2 = 0.58f * MathF.Sin(t2);
            var z2 = 0.22f * MathF.Sin(2 * t2);
            // The extra 0.01 makes neighbouring pieces overlap, which hides gaps at the bends. The
            // first piece comes to about 0.17 long with a yaw of about -36.5 degrees.
            var len = MathF.Sqrt((x2 - x) * (x2 - x) + (z2 - z) * (z2 - z)) + 0.01f;
            var yaw = -MathF.Atan2(z2 - z, x2 - x) * 180 / MathF.PI;
            // Each piece lies level at the height of its starting point, so slopes are made of
            // small steps, at most about 0.016 with 28 pieces. Fewer pieces would make the steps
            // visibly larger.
            Part(r, "Track", "box", V((x + x2) / 2, h, (z + z2) / 2), V(len, 0.012f, 0.035f), Palette.Coral, V(0, yaw, 0));
            // Every second piece gets a post at its starting point, where the track height was
            // computed. A middle of h / 2 and a length of h make it reach from the ground to the
            // track.
            if (i % 2 == 0) Part(r, "Support", "box", V(x, h / 2, z), V(0.012f, h, 0.012f), Palette.Steel);
        }
        Part(r, "Tentacle Hill", "cone", V(0.05f, 0, 0), V(0.22f, 0.18f, 0.16f), "#6a4c93");
        Part(r, "Train", "box", V(-0.45f, 0.1f, -0.15f), V(0.1f, 0.03f, 0.04f), Palette.Yellow, V(0, -20, 0));
        return (V(0, 0.12f, 0), V(1.3f, 0.26f, 0.5f));
    }

    private static (Vector3, Vector3) Twister(SceneNode r)
    {
        Part(r, "Floor", "cylinder", V(0, 0.01f, 0), V(0.44f, 0.02f, 0.44f), Palette.Slate);
        Part(r, "Turntable", "cylinder", V(0, 0.03f, 0), V(0.36f, 0.02f, 0.36f), Palette.Sky);
        for (var i = 0; i < 6; i++)
        {
            // The 0.3 radian offset, about 17 degrees, only turns the ring so the cups don't line
            // up with the axes.
            var a = i * MathF.Tau / 6 + 0.3f;
            Part(r, "Teacup", "cylinder", V(0.12f * MathF.Cos(a), 0.06f, 0.12f * MathF.Sin(a)), V(0.08f, 0.045f, 0.08f),
                i % 2 == 0 ? Palette.Coral : Palette.Sand);
        }
        Part(r, "Shell", "cone", V(0, 0.04f, 0), V(0.09f, 0.12f, 0.09f), Palette.Foam);
        return (V(0, 0.06f, 0), V(0.46f, 0.14f, 0.46f));
    }

    private static (Vector3, Vector3) Swing(SceneNode r)
    {
        Part(r, "Base", "cylinder", V(0, 0.01f, 0), V(0.42f, 0.02f, 0.42f), Palette.Sand);
        Part(r, "Mast", "cylinder", V(0, 0.17f, 0), V(0.04f, 0.32f, 0.04f), Palette.Steel);
        Part(r, "Crown", "cone", V(0, 0.3f, 0), V(0.34f, 0.09f, 0.34f), Palette.Navy);
        Part(r, "Anchor", "box", V(0, 0.41f, 0), V(0.015f, 0.06f, 0.015f), Palette.Brass);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            Part(r, "Chair", "box", V(0.2f * MathF.Cos(a), 0.17f, 0.2f * MathF.Sin(a)), V(0.025f, 0.02f, 0.025f),
                i % 2 == 0 ? Palette.Yellow : Palette.Coral);
            // At i = 0, where the yaw is zero, the 18 degree tilt moves the chain's lower end out
            // to about 0.2, the chair's radius, and its upper end in to about 0.16, under the
            // crown's edge at 0.17.
            Part(r, "Chain", "box", V(0.18f * MathF.Cos(a), 0.24f, 0.18f * MathF.Sin(a)), V(0.003f, 0.12f, 0.003f), Palette.Steel,
                V(0, -a * 180 / MathF.PI, 18));
        }
        return (V(0, 0.2f, 0), V(0.44f, 0.44f, 0.44f));
    }

    private static (Vector3, Vector3) Drop(SceneNode r)
    {
        Part(r, "Base", "cylinder", V(0, 0.015f, 0), V(0.24f, 0.03f, 0.24f), Palette.Slate);
        // Segments 0.1 high are stacked on the base, from 0.03 up to 0.53. The count is odd, so
        // the bands begin and end in the same colour. The lantern and cap have fixed heights and
        // don't follow a change of the count.
        for (var i = 0; i < 5; i++)
            Part(r, "Tower", "cylinder", V(0, 0.03f + 0.1f * i + 0.05f, 0), V(0.07f, 0.1f, 0.07f), i % 2 == 0 ? Palette.Foam : Palette.Red);
        Part(r, "Lantern", "cylinder", V(0, 0.56f, 0), V(0.09f, 0.04f, 0.09f), Palette.Yellow);
        Part(r, "Cap", "cone", V(0, 0.58f, 0), V(0.1f, 0.06f, 0.1f), Palette.Navy);
        Part(r, "Gondola Ring", "cylinder", V(0, 0.3f, 0), V(0.16f, 0.03f, 0.16f), Palette.Teal);
        return (V(0, 0.3f, 0), V(0.24f, 0.62f, 0.24f));
    }

    /// <summary>
    /// Shared by the dodgems and the gallery. Width and depth set the plan, while heights and
    /// thicknesses are fixed, so both come out equally tall.
    /// </summary>
    private static (Vector3, Vector3) Pavilion(SceneNode r, string wall, string roof, float w, float d)
    {
        Part(r, "Floor", "box", V(0, 0.01f, 0), V(w, 0.02f, d), Palette.Slate);
        // The pairs are signs for the four corners. Insetting by 0.015 keeps a column of half
        // width 0.01 within the floor: at w = 0.55 the columns stand at x = -0.26 and 0.26.
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Part(r, "Column", "box", V(x * (w / 2 - 0.015f), 0.05f, z * (d / 2 - 0.015f)), V(0.02f, 0.08f, 0.02f), wall);
        Part(r, "Back Wall", "box", V(0, 0.045f, d / 2 - 0.01f), V(w, 0.07f, 0.02f), wall);
        // An open roof frame, so the cars show from above.
        Part(r, "Roof Front", "box", V(0, 0.095f, -d / 2), V(w + 0.04f, 0.02f, 0.05f), roof);
        Part(r, "Roof Back", "box", V(0, 0.095f, d / 2), V(w + 0.04f, 0.02f, 0.05f), roof);
        Part(r, "Roof West", "box", V(-w / 2, 0.095f, 0), V(0.05f, 0.02f, d), roof);
        Part(r, "Roof East", "box", V(w / 2, 0.095f, 0), V(0.05f, 0.02f, d), roof);
        Part(r, "Sign", "box", V(0, 0.12f, -d / 2), V(w * 0.6f, 0.04f, 0.01f), Palette.Foam);
        // Six poles leave five gaps, hence the division by 5. At w = 0.55 they run from -0.245 to
        // 0.245 in steps of 0.098.
        for (var i = 0; i < 6; i++)
            Part(r, "Net Pole", "cylinder", V(-w / 2 + 0.03f + i * (w - 0.06f) / 5, 0.1f, 0), V(0.006f, 0.02f, 0.006f), Palette.Steel);
        // The divisor 4.5 makes three steps cover two thirds of the width, so the row is centred:
        // at w = 0.55 the cars are at about -0.183, -0.061, 0.061 and 0.183. They alternate
        // between d / 6 in front of the middle and d / 6 behind it.
        for (var i = 0; i < 4; i++)
            Part(r, "Car", "box", V(-w / 3 + i * w / 4.5f, 0.03f, (i % 2 - 0.5f) * d / 3), V(0.04f, 0.02f, 0.05f),
                i % 2 == 0 ? Palette.Coral : Palette.Teal, V(0, i * 35, 0));
        return (V(0, 0.07f, 0), V(w + 0.04f, 0.14f, d + 0.04f));
    }

    private static (Vector3, Vector3) Flume(SceneNode r)
    {
        Part(r, "Lagoon", "box", V(0.25f, 0.006f, 0.02f), V(0.5f, 0.012f, 0.3f), Palette.Pool);
        Part(r, "Mountain", "cone", V(-0.3f, 0, 0), V(0.42f, 0.26f, 0.34f), "#7a6a53");
        Part(r, "Summit", "cone", V(-0.3f, 0.18f, 0), V(0.12f, 0.08f, 0.1f), Palette.Foam);
        // Tilted 16 degrees down towards the east, the chute falls from about 0.156 near the
        // mountain to just above the ground beside the splash boat.
        Part(r, "Chute", "box", V(0.0f, 0.08f, -0.1f), V(0.55f, 0.02f, 0.05f), Palette.Sky, V(0, 0, -16));
        Part(r, "Splash Boat", "box", V(0.25f, 0.02f, -0.05f), V(0.07f, 0.025f, 0.035f), Palette.Yellow);
        return (V(0, 0.12f, 0), V(0.9f, 0.26f, 0.36f));
    }

    private static (Vector3, Vector3) Flyer(SceneNode r)
    {
        Part(r, "Base", "cylinder", V(0, 0.01f, 0), V(0.36f, 0.02f, 0.36f), Palette.Sand);
        Part(r, "Mast", "cylinder", V(0, 0.11f, 0), V(0.035f, 0.2f, 0.035f), Palette.Navy);
        Part(r, "Top", "cone", V(0, 0.21f, 0), V(0.08f, 0.05f, 0.08f), Palette.Coral);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6;
            var deg = -a * 180 / MathF.PI;
            // The middle at 0.07 and the length of 0.14 take the arm from the mast's axis out to
            // the gull's radius, so the three numbers have to change together.
            Part(r, "Arm", "box", V(0.07f * MathF.Cos(a), 0.17f, 0.07f * MathF.Sin(a)), V(0.14f, 0.006f, 0.006f), Palette.Steel, V(0, deg, 0));
            Part(r, "Gull", "box", V(0.14f * MathF.Cos(a), 0.14f, 0.14f * MathF.Sin(a)), V(0.02f, 0.015f, 0.05f), Palette.Foam, V(0, deg, 0));
            Part(r, "Wing", "box", V(0.14f * MathF.Cos(a), 0.148f, 0.14f * MathF.Sin(a)), V(0.07f, 0.004f, 0.018f), Palette.Foam, V(0, deg + 90, 0));
        }
        return (V(0, 0.12f, 0), V(0.36f, 0.24f, 0.36f));
    }

    private static (Vector3, Vector3) Tower(SceneNode r)
    {
        Part(r, "Plinth", "box", V(0, 0.015f, 0), V(0.16f, 0.03f, 0.16f), Palette.Stone);
        Part(r, "Mast", "cylinder", V(0, 0.24f, 0), V(0.05f, 0.44f, 0.05f), Palette.Wood);
        Part(r, "Crow's Nest", "cylinder", V(0, 0.45f, 0), V(0.2f, 0.05f, 0.2f), Palette.DarkWood);
        // Its top is 0.003 above the nest's top at 0.475; any lower and the solid nest would
        // swallow it.
        Part(r, "Lookout Deck", "cylinder", V(0, 0.476f, 0), V(0.17f, 0.004f, 0.17f), Palette.Sand);
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.Tau / 4 + MathF.PI / 4;
            // The tilt is split between x and z by the rope's direction, so each rope leans
            // outwards by about 8 degrees, from roughly 0.03 off the axis at the foot to 0.09
            // under the nest, whose radius is 0.1.
            Part(r, "Rigging", "box", V(0.06f * MathF.Cos(a), 0.22f, 0.06f * MathF.Sin(a)), V(0.003f, 0.44f, 0.003f), Palette.Cream,
                V(MathF.Sin(a) * 8, 0, -MathF.Cos(a) * 8));
        }
        Part(r, "Flag", "box", V(0.03f, 0.52f, 0), V(0.06f, 0.035f, 0.004f), Palette.Red);
        Part(r, "Flagpole", "cylinder", V(0, 0.5f, 0), V(0.008f, 0.1f, 0.008f), Palette.Steel);
        return (V(0, 0.27f, 0), V(0.2f, 0.56f, 0.2f));
    }

    private static (Vector3, Vector3) Galleon(SceneNode r)
    {
        Part(r, "Hull", "box", V(0, 0.025f, 0), V(0.46f, 0.05f, 0.12f), Palette.DarkWood);
        Part(r, "Deck", "box", V(0, 0.051f, 0), V(0.44f, 0.004f, 0.1f), Palette.Wood);
        Part(r, "Stern Castle", "box", V(-0.18f, 0.075f, 0), V(0.1f, 0.05f, 0.11f), Palette.Wood);
        Part(r, "Bow", "cone", V(0.25f, 0.025f, 0), V(0.08f, 0.06f, 0.05f), Palette.DarkWood, V(0, 0, -90));
        // Pairs of position along the hull and mast height. The black flag is placed by hand just
        // above the taller mast, so it has to move with the second pair.
        foreach (var (x, h) in new[] { (-0.08f, 0.26f), (0.08f, 0.3f) })
        {
            Part(r, "Mast", "cylinder", V(x, 0.05f + h / 2, 0), V(0.012f, h, 0.012f), Palette.DarkWood);
            // The sail covers 35 to 85 percent of its mast: for h = 0.3 it reaches from 0.155 to
            // 0.305 above the ground.
            Part(r, "Sail", "box", V(x, 0.05f + h * 0.6f, 0), V(0.008f, h * 0.5f, 0.1f), Palette.Foam);
        }
        Part(r, "Jolly Roger", "box", V(0.08f, 0.37f, 0), V(0.004f, 0.03f, 0.05f), "#111111");
        return (V(0, 0.18f, 0), V(0.56f, 0.36f, 0.14f));
    }

    private static (Vector3, Vector3) BumperBoats(SceneNode r)
    {
        Part(r, "Pool Wall", "cylinder", V(0, 0.01f, 0), V(0.58f, 0.02f, 0.4f), Palette.Stone);
        // The pool is a solid disc inside another solid disc, so its top is set 0.002 above the
        // wall's, or the water would not show.
        Part(r, "Pool", "cylinder", V(0, 0.012f, 0), V(0.54f, 0.02f, 0.36f), Palette.Pool);
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7;
            // The boats follow an ellipse of 0.17 by 0.1, which keeps them inside the pool's half
            // sizes of 0.27 and 0.18.
            Part(r, "Lobster Boat", "cylinder", V(0.17f * MathF.Cos(a), 0.025f, 0.1f * MathF.Sin(a)), V(0.05f, 0.02f, 0.05f), Palette.Red);
        }
        return (V(0, 0.02f, 0), V(0.58f, 0.06f, 0.4f));
    }

    private static (Vector3, Vector3) House(SceneNode r, string wall, string roof, float w, float d, float h, string awning)
    {
        Part(r, "Walls", "box", V(0, h / 2, 0), V(w, h, d), wall);
        // Two stacked slabs, the upper one narrower in depth, suggest a pitched roof out of plain
        // boxes.
        Part(r, "Roof", "box", V(0, h + 0.02f, 0), V(w + 0.03f, 0.04f, d * 0.75f), roof);
        Part(r, "Roof Ridge", "box", V(0, h + 0.045f, 0), V(w + 0.03f, 0.02f, d * 0.35f), roof);
        // The inner edge meets the front wall, and the -15 degree turn lowers the outer edge, so
        // the awning slopes away from the house.
        Part(r, "Awning", "box", V(0, h * 0.7f, -d / 2 - 0.025f), V(w * 0.85f, 0.01f, 0.05f), awning, V(-15, 0, 0));
        // Set slightly proud of the wall so that the two faces don't coincide. The middle at 0.3 h
        // and height of 0.6 h put its foot on the ground.
        Part(r, "Door", "box", V(0, h * 0.3f, -d / 2 - 0.002f), V(0.04f, h * 0.6f, 0.005f), Palette.DarkWood);
        for (var i = 0; i < 3; i++)
            Part(r, "Table", "cylinder", V(-w / 3 + i * w / 3, 0.01f, -d / 2 - 0.08f), V(0.03f, 0.02f, 0.03f), Palette.Foam);
        // The box stands on the ground and is shifted forward to take in the awning. Its front
        // edge is at -d / 2 - 0.08, level with the middles of the tables.
        return (V(0, (h + 0.06f) / 2, -0.02f), V(w + 0.04f, h + 0.06f, d + 0.12f));
    }

    private static (Vector3, Vector3) Tent(SceneNode r, string a, string b)
    {
        Part(r, "Booth", "cylinder", V(0, 0.035f, 0), V(0.26f, 0.07f, 0.26f), b);
        for (var i = 0; i < 8; i++)
        {
            var ang = i * MathF.Tau / 8;
            // The stripes reach 0.135 from the axis against the booth's 0.13, so they stand out
            // from its wall. At 0.045 wide, on a spacing of about 0.1, they leave the booth's own
            // colour showing between them.
            Part(r, "Stripe", "box", V(0.125f * MathF.Cos(ang), 0.035f, 0.125f * MathF.Sin(ang)), V(0.02f, 0.07f, 0.045f), a,
                V(0, -ang * 180 / MathF.PI, 0));
        }
        Part(r, "Roof", "cone", V(0, 0.07f, 0), V(0.3f, 0.12f, 0.3f), a);
        Part(r, "Pennant", "cone", V(0, 0.19f, 0), V(0.02f, 0.04f, 0.02f), Palette.Yellow);
        return (V(0, 0.1f, 0), V(0.3f, 0.2f, 0.3f));
    }

    private static (Vector3, Vector3) Customs(SceneNode r)
    {
        Part(r, "Steps", "box", V(0, 0.01f, -0.09f), V(0.5f, 0.02f, 0.06f), Palette.Stone);
        Part(r, "Hall", "box", V(0, 0.07f, 0.03f), V(0.7f, 0.14f, 0.2f), "#d8cbb0");
        Part(r, "Roof", "box", V(0, 0.155f, 0.03f), V(0.74f, 0.03f, 0.22f), Palette.Slate);
        Part(r, "Pediment", "box", V(0, 0.18f, -0.06f), V(0.3f, 0.04f, 0.03f), "#d8cbb0");
        // Six columns from x = -0.2 to 0.2, centred on the hall and standing just in front of its
        // face at z = -0.07.
        for (var i = 0; i < 6; i++)
            Part(r, "Column", "cylinder", V(-0.2f + i * 0.08f, 0.07f, -0.085f), V(0.022f, 0.12f, 0.022f), Palette.Foam);
        Part(r, "Clock Tower", "box", V(0, 0.22f, 0.05f), V(0.08f, 0.12f, 0.08f), "#d8cbb0");
        Part(r, "Clock Roof", "cone", V(0, 0.28f, 0.05f), V(0.1f, 0.08f, 0.1f), Palette.Teal);
        return (V(0, 0.15f, 0), V(0.74f, 0.3f, 0.26f));
    }

    private static (Vector3, Vector3) Bandstand(SceneNode r)
    {
        Part(r, "Stage", "cylinder", V(0, 0.015f, 0), V(0.24f, 0.03f, 0.24f), Palette.Foam);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8;
            // Posts reach from the stage's top at 0.03 to the roof's base at 0.1; a change to
            // either height has to be matched here.
            Part(r, "Post", "cylinder", V(0.105f * MathF.Cos(a), 0.065f, 0.105f * MathF.Sin(a)), V(0.008f, 0.07f, 0.008f), Palette.Foam);
        }
        Part(r, "Roof", "cone", V(0, 0.1f, 0), V(0.28f, 0.09f, 0.28f), Palette.Teal);
        Part(r, "Finial", "cone", V(0, 0.19f, 0), V(0.02f, 0.04f, 0.02f), Palette.Brass);
        return (V(0, 0.1f, 0), V(0.28f, 0.2f, 0.28f));
    }

    private static (Vector3, Vector3) Lighthouse(SceneNode r)
    {
        Part(r, "Rocks", "cylinder", V(0, 0.01f, 0), V(0.2f, 0.02f, 0.2f), Palette.Stone);
        // Four bands 0.06 high rise from the rocks at 0.02 to the gallery at 0.26, each 0.01
        // narrower than the one below: 0.1, 0.09, 0.08 and 0.07.
        for (var i = 0; i < 4; i++)
            Part(r, "Tower", "cylinder", V(0, 0.02f + 0.06f * i + 0.03f, 0), V(0.1f - 0.01f * i, 0.06f, 0.1f - 0.01f * i),
                i % 2 == 0 ? Palette.Foam : Palette.Red);
        Part(r, "Gallery", "cylinder", V(0, 0.265f, 0), V(0.1f, 0.01f, 0.1f), Palette.Slate);
        Part(r, "Lamp", "cylinder", V(0, 0.29f, 0), V(0.055f, 0.04f, 0.055f), Palette.Yellow);
        Part(r, "Dome", "cone", V(0, 0.31f, 0), V(0.07f, 0.05f, 0.07f), Palette.Red);
        return (V(0, 0.17f, 0), V(0.2f, 0.36f, 0.2f));
    }

    private static (Vector3, Vector3) Memorial(SceneNode r)
    {
        Part(r, "Plinth", "box", V(0, 0.015f, 0), V(0.1f, 0.03f, 0.1f), Palette.Stone);
        Part(r, "Shank", "box", V(0, 0.07f, 0), V(0.012f, 0.08f, 0.012f), Palette.Slate);
        Part(r, "Stock", "box", V(0, 0.1f, 0), V(0.05f, 0.01f, 0.01f), Palette.Slate);
        // An upright disc partly sunk in the plinth, whose top is at 0.03, so only its upper part
        // shows as an arc at the foot of the shank.
        Part(r, "Crown", "cylinder", V(0, 0.035f, 0), V(0.06f, 0.01f, 0.06f), Palette.Slate, V(90, 0, 0));
        return (V(0, 0.06f, 0), V(0.12f, 0.12f, 0.12f));
    }

    /// <summary>
    /// The sign stands on the roof at a fixed size and height, and FirstAid places its cross by
    /// those numbers, so moving the sign means moving the cross too.
    /// </summary>
    private static (Vector3, Vector3) Facility(SceneNode r, string wall, string sign, string roof = Palette.Slate)
    {
        Part(r, "Hut", "box", V(0, 0.03f, 0), V(0.1f, 0.06f, 0.07f), wall);
        Part(r, "Roof", "box", V(0, 0.065f, 0), V(0.12f, 0.01f, 0.09f), roof);
        Part(r, "Sign", "box", V(0, 0.095f, 0), V(0.05f, 0.05f, 0.006f), sign);
        return (V(0, 0.05f, 0), V(0.12f, 0.12f, 0.09f));
    }

    /// <summary>A facility hut in white and red with a red cross on its sign.</summary>
    private static (Vector3, Vector3) FirstAid(SceneNode r)
    {
        var box = Facility(r, Palette.Foam, Palette.Foam, Palette.Red);
        // The sign's front face is at z = -0.003 and the cross reaches -0.006, so it lies on the
        // front without sinking in. The bar has the same depth and colour, so the overlap in the
        // middle doesn't show.
        Part(r, "Cross Upright", "box", V(0, 0.095f, -0.004f), V(0.012f, 0.036f, 0.004f), Palette.Red);
        Part(r, "Cross Bar", "box", V(0, 0.095f, -0.004f), V(0.036f, 0.012f, 0.004f), Palette.Red);
        return box;
    }
}
