using Raylib_cs;
using Color = ParkGuide.Engine.Graphics.Color;

namespace ParkGuide.Desktop.Rendering;

/// <summary>Draws the place names of the map on soft pills, as <see cref="WorldLabelLayout"/> placed them.</summary>
public sealed class LabelRenderer
{
    private readonly TextPainter _text;
    private readonly GpuTextures _textures;

    public LabelRenderer(TextPainter text, GpuTextures textures)
    {
        _text = text;
        _textures = textures;
    }

    /// <summary>What a name looks like where it was placed: the same list twice means the same names on the map.</summary>
    private readonly record struct Shown(WorldLabel Label, RectF Pill, Vec2 TextAt, string Text, float FontSize, Color Color, Texture? Icon);

    private readonly List<Shown> _placed = new();
    private readonly List<Shown> _drawn = new();
    private readonly List<WorldLabel> _inView = new();
    private PlacementGrid<WorldLabel>? _grid;
    private Scene? _gridScene;

    /// <summary>Farthest distance drawn (raylib's own far plane).</summary>
    private const float FarPlane = 1000f;

    /// <summary>
    /// Places the names for this frame (see <see cref="WorldLabelLayout"/>) and tells whether
    /// they differ from those last drawn by <see cref="DrawPlaced"/>.
    /// </summary>
    /// <param name="drawn">The screens' draw list of this frame.</param>
    /// <param name="overlays">The markers drawn over the map this frame (<see cref="SceneRenderer.OverlayRenderers"/>).</param>
    public bool Place(Scene scene, Camera camera, IReadOnlyList<(Canvas Canvas, UiWidget Widget)> drawn, IReadOnlyList<MeshRenderer> overlays)
    {
        _placed.Clear();
        var labels = InView(scene, camera);
        if (labels.Count > 0)
        {
            // Controls that catch the pointer (buttons, panels, fields) hide what is under them, and
            // the marks drawn over the map (the route's target pin) would hide a name beneath them.
            var covered = new List<RectF>();
            for (var i = 0; i < drawn.Count; i++)
                if (drawn[i].Widget.BlocksPointer) covered.Add(drawn[i].Widget.ClipRect);
            foreach (var mark in OverlayMarks(overlays, scene, camera)) covered.Add(mark);
            foreach (var p in WorldLabelLayout.Place(labels, camera, scene.Platform.Screen, _text.Metrics, covered))
                _placed.Add(new Shown(p.Label, p.Pill, p.TextAt, p.Label.Text, p.Label.FontSize, p.Label.Color, p.Label.Icon));
        }
        return !SamePlaced();
    }

    private bool SamePlaced()
    {
        if (_placed.Count != _drawn.Count) return false;
        for (var i = 0; i < _placed.Count; i++)
            if (!_placed[i].Equals(_drawn[i])) return false;
        return true;
    }

    /// <summary>Draws the names placed by <see cref="Place"/> on soft pills.</summary>
    public void DrawPlaced()
    {
        foreach (var p in _placed)
        {
            var light = p.Color.Luminance() > 0.5f;
            // Light text on a dark pill, dark text on a light one.
            var pill = light ? new Raylib_cs.Color(18, 42, 58, 200) : new Raylib_cs.Color(255, 255, 255, 215);
            UiRenderer.Rounded(p.Pill, p.Pill.H / 2, pill);
            if (p.Icon is { } icon)
            {
                // The kind's picture sits at the start of the pill, before the name.
                const float size = WorldLabel.IconSize;
                var at = new Rectangle(p.Pill.X + WorldLabelLayout.PadX - 4, p.Pill.Y + (p.Pill.H - size) / 2, size, size);
                Raylib.DrawTexturePro(_textures.Get(icon), new Rectangle(0, 0, icon.Width, icon.Height), at, System.Numerics.Vector2.Zero, 0,
                    Raylib_cs.Color.White);
            }
            _text.Line(p.Text, p.TextAt, p.FontSize, true, p.Color.ToRaylib());
        }
        _drawn.Clear();
        _drawn.AddRange(_placed);
    }

    /// <summary>
    /// The names whose place may be in view, in the scene's order, from a grid over the map: the
    /// names of the rest of the park cost nothing.
    /// </summary>
    private List<WorldLabel> InView(Scene scene, Camera camera)
    {
        if (_grid == null || !ReferenceEquals(_gridScene, scene)) UseGrid(scene, NewGrid(scene));
        _grid.Refresh();
        var screen = scene.Platform.Screen;
        _inView.Clear();
        _grid.Query(camera.ViewArea(_grid.MinY, _grid.MaxY, FarPlane, screen.Width / (float)Math.Max(1, screen.Height)), _inView);
        _inView.RemoveAll(l => !l.IsActiveAndEnabled);
        return _inView;
    }

    /// <summary>A grid of the scene's place names, not built yet (its first <see cref="PlacementGrid{T}.Refresh"/> builds it).</summary>
    public static PlacementGrid<WorldLabel> NewGrid(Scene scene) => new(scene, ExtentOf);

    /// <summary>Takes a grid of the scene's place names, built already or not (the worker that built the park builds it ahead).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_grid))]
    public void UseGrid(Scene scene, PlacementGrid<WorldLabel> grid)
    {
        _grid = grid;
        _gridScene = scene;
    }

    /// <summary>A name stands on an upright from its object up to its lift: it is placed where that upright is seen.</summary>
    private static bool ExtentOf(WorldLabel l, out AreaXZ area, out float minY, out float maxY)
    {
        var foot = l.SceneObject.WorldPosition;
        area = AreaXZ.Empty.With(foot);
        (minY, maxY) = (MathF.Min(foot.Y, foot.Y + l.Lift), MathF.Max(foot.Y, foot.Y + l.Lift));
        return float.IsFinite(foot.X) && float.IsFinite(foot.Y) && float.IsFinite(foot.Z);
    }

    /// <summary>The window rects (origin top-left) of the things drawn over the map and its names.</summary>
    public static IEnumerable<RectF> OverlayMarks(Scene scene, Camera camera) =>
        OverlayMarks(scene.FindComponents<MeshRenderer>(), scene, camera);

    /// <summary>The window rects (origin top-left) of those of the renderers that are drawn over the map and its names.</summary>
    public static IEnumerable<RectF> OverlayMarks(IReadOnlyList<MeshRenderer> renderers, Scene scene, Camera camera)
    {
        var screen = scene.Platform.Screen;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.SortOrder < SceneRenderer.OverlaySortOrder) continue;
            // A shape spans the unit cube around its centre; a mesh its own bounds.
            var (min, max) = r.Mesh is { } m ? (m.BoundsMin, m.BoundsMax) : (new Vec3(-0.5f), new Vec3(0.5f));
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
            var seen = true;
            for (var i = 0; i < 8 && seen; i++)
            {
                var corner = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var p = camera.WorldToScreenPoint(Vec3.Transform(corner, r.SceneObject.LocalToWorld));
                seen = p.Z > camera.Near && float.IsFinite(p.X) && float.IsFinite(p.Y);
                left = MathF.Min(left, p.X);
                right = MathF.Max(right, p.X);
                top = MathF.Min(top, screen.Height - p.Y);
                bottom = MathF.Max(bottom, screen.Height - p.Y);
            }
            if (!seen || right < 0 || bottom < 0 || left > screen.Width || top > screen.Height) continue;
            yield return new RectF(left, top, right - left, bottom - top);
        }
    }
}
