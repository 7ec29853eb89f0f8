using System.Numerics;
using Raylib_cs;
using Color = ParkGuide.Engine.Graphics.Color;
using Mesh = ParkGuide.Engine.Graphics.Mesh;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers through the main camera: opaque things first, then the
/// transparent ones (alpha colour or see-through picture) by sort order and from far to near.
/// Lit materials get a soft sun from above so boxes read as solid; unlit ones are flat.
/// Opaque plain-coloured things that have not moved for a while are merged into large meshes,
/// one pair per region of the map, so a park of hundreds of buildings, trees and bollards costs
/// a handful of draws. Only what lies in the view is looked at: a grid over the map
/// (<see cref="PlacementGrid{T}"/>) hands out the renderers of the cells the camera sees, and
/// the regions out of sight are neither drawn nor built.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                // Two-sided: a face seen from behind is lit as its front.
                if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
                float d = max(dot(n, -lightDir), 0.0);
                c.rgb *= 0.62 + 0.42 * d;
            }
            finalColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly int _locUnlit;
    private readonly int _locView;
    private Raylib_cs.Material _material;
    private readonly Dictionary<ShapeKind, GpuMesh> _shapes = new();
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh)> _opaque = new();
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh, float Distance)> _transparent = new();
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh, float Distance)> _layered = new();
    private readonly Dictionary<(ShapeKind, int), ShapeData> _shapeData = new();
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh)> _overlays = new();
    private readonly Dictionary<MeshRenderer, Still> _still = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int X, int Z), Region> _regions = new();
    private readonly List<Region> _regionsInView = new();
    private readonly List<MeshRenderer> _inView = new();
    private readonly List<MeshRenderer> _overlayRenderers = new();
    private PlacementGrid<MeshRenderer>? _grid;
    private Scene? _gridScene;
    private int _gridBuilds;
    private int _frame;

    /// <summary>Farthest distance drawn (raylib's own far plane).</summary>
    private const float FarPlane = 1000f;

    /// <summary>Regions of the merged meshes are this many grid cells wide.</summary>
    private const int RegionCells = 4;

    /// <summary>The merged meshes of one region of the map: its still renderers, and the area they cover.</summary>
    private sealed class Region
    {
        public readonly HashSet<MeshRenderer> Members = new(ReferenceEqualityComparer.Instance);
        public GpuMesh? Lit, Unlit;
        public AreaXZ Area = AreaXZ.Empty;
        public bool Dirty;
    }

    /// <summary>
    /// Sort orders from here up are markers that nothing may hide (the guest's own dot): they
    /// draw last, over buildings, trees and place names, in their sort order.
    /// </summary>
    public const int OverlaySortOrder = 100;

    /// <summary>Frames a renderer must stay unchanged before it joins the merged meshes.</summary>
    public const int FramesToSettle = 30;

    /// <summary>How many renderers' shapes a frame merges at most (the first view of a big park's map has thousands).</summary>
    public const int MergesPerFrame = 2000;

    private int _mergeBudget;

    /// <summary>
    /// A mesh of this many vertices is a draw of its own already: merging it gains nothing, and
    /// building its region anew (a route's ribbon drawn again beside it) would copy it every time.
    /// </summary>
    public const int AloneFromVertices = 1000;

    /// <summary>What a merge candidate looked like last frame, and for how long it has not changed.</summary>
    private sealed class Still
    {
        public Matrix4x4 ToWorld;
        public Color Color;
        public bool Unlit;
        public ShapeKind Shape;
        public Mesh? Mesh;
        public int MeshVersion;
        public int SortOrder;
        public int Frames;
        public bool Merged;
        public (int X, int Z) Region;
    }

    /// <summary>How many renderers are drawn as part of the merged meshes (tests and logs).</summary>
    public int MergedCount { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer(GpuTextures textures)
    {
        Textures = textures;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
        // The sun stands high in the south-west of the map; the light falls down and across.
        var light = Vector3.Normalize(ViewMath.ToRaylib(new Vec3(0.35f, -1f, 0.55f)));
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        foreach (var kind in Enum.GetValues<ShapeKind>())
            if (kind != ShapeKind.Mesh) _shapes[kind] = new GpuMesh(ShapeData.Unit(kind));
    }

    public GpuTextures Textures { get; }

    /// <summary>
    /// Everything the map's picture is made of: what each renderer drawn under the overlays
    /// looked like, and the camera and window it was seen through. The same list twice means
    /// the same picture.
    /// </summary>
    private readonly record struct Drawn(
        MeshRenderer Renderer, Matrix4x4 ToWorld, Color Color, bool Unlit, Texture? Texture, int TextureVersion,
        Mesh? Mesh, int MeshVersion, ShapeKind Shape, int SortOrder);

    /// <summary>The markers drawn over everything this frame (the guest's dot, the route's pin).</summary>
    public IReadOnlyList<MeshRenderer> OverlayRenderers => _overlayRenderers;

    private readonly List<Drawn> _drawn = new();
    private readonly List<Drawn> _lastDrawn = new();
    private (Camera3D Camera, int Width, int Height, Color Background, int Merges) _view;
    private (Camera3D Camera, int Width, int Height, Color Background, int Merges) _lastView;
    private int _merges;

    /// <summary>
    /// Gathers what the camera sees for <see cref="DrawGathered"/> and tells whether the map's
    /// picture (everything under the overlays) would differ from the one drawn last; the
    /// overlays are gathered anyway, as they are drawn every frame.
    /// </summary>
    public bool Gather(Scene scene, Camera camera, int width, int height, Color background)
    {
        _frame++;
        var cameraPos = camera.Position;
        var rlCamera = ViewMath.CameraOf(camera);
        var viewProjection = Matrix4x4.CreateLookAt(rlCamera.Position, rlCamera.Target, rlCamera.Up) *
                             Matrix4x4.CreatePerspectiveFieldOfView(rlCamera.FovY * MathF.PI / 180, width / (float)Math.Max(1, height), 0.01f, 1000f);
        _opaque.Clear();
        _transparent.Clear();
        _drawn.Clear();
        _overlayRenderers.Clear();
        _mergeBudget = MergesPerFrame;
        var view = InView(scene, camera, width, height);
        foreach (var r in _inView)
        {
            var mesh = r.IsActiveAndEnabled ? MeshOf(r) : null;
            var m = r.Material;
            if (mesh == null || mesh.IsEmpty || m.Color.A <= 0.001f)
            {
                Release(r);
                continue;
            }
            var overlay = r.SortOrder >= OverlaySortOrder;
            var toWorld = r.SceneObject.LocalToWorld;
            // A shape out of sight (a marker parked off the map) changes nothing on the picture.
            if (!overlay && (r.Shape == ShapeKind.Mesh || !OutOfView(toWorld, viewProjection)))
                _drawn.Add(new Drawn(r, toWorld, m.Color, m.Unlit, m.MainTexture, m.MainTexture?.Version ?? 0,
                    r.Mesh, r.Mesh?.Version ?? 0, r.Shape, r.SortOrder));
            var transparent = m.Color.A < 0.999f || (m.MainTexture != null && Textures.HasAlpha(m.MainTexture));
            if (overlay) _overlayRenderers.Add(r);
            if (transparent || overlay)
            {
                Release(r);
                _transparent.Add((r, mesh, Vec3.DistanceSquared(r.SceneObject.WorldPosition, cameraPos)));
            }
            else if (m.MainTexture != null || r.Mesh is { Vertices.Length: > AloneFromVertices })
            {
                Release(r);
                _opaque.Add((r, mesh));
            }
            else if (!Settled(r, toWorld)) _opaque.Add((r, mesh));
        }
        RegionsInView(view);
        // Under the overlays by sort order, farthest first; the overlays over everything, in the same order.
        _layered.Clear();
        _overlays.Clear();
        StableOrder.Sort(ref _order, ref _orderScratch, _transparent.Count, _transparentOrder ??= TransparentOrder);
        for (var i = 0; i < _transparent.Count; i++)
        {
            var p = _transparent[_order[i]];
            if (p.Renderer.SortOrder < OverlaySortOrder) _layered.Add(p);
            else _overlays.Add((p.Renderer, p.Mesh));
        }
        Sweep();
        _view = (rlCamera, width, height, background, _merges);
        return !SameView(_view, _lastView) || !SameDrawn();
    }

    // Positions in the lists being drawn, in drawing order (see StableOrder).
    private int[] _order = new int[64];
    private int[] _orderScratch = new int[64];
    private Comparison<int>? _transparentOrder;
    private Comparison<int>? _opaqueOrder;

    private int TransparentOrder(int a, int b)
    {
        var (x, y) = (_transparent[a], _transparent[b]);
        var bySortOrder = x.Renderer.SortOrder.CompareTo(y.Renderer.SortOrder);
        return bySortOrder != 0 ? bySortOrder : y.Distance.CompareTo(x.Distance);
    }

    private int OpaqueOrder(int a, int b) => _opaque[b].Renderer.SortOrder.CompareTo(_opaque[a].Renderer.SortOrder);

    private bool SameDrawn()
    {
        if (_drawn.Count != _lastDrawn.Count) return false;
        for (var i = 0; i < _drawn.Count; i++)
            if (!_drawn[i].Equals(_lastDrawn[i])) return false;
        return true;
    }

    /// <summary>Draws what <see cref="Gather"/> found under the overlays as the camera sees it (inside BeginDrawing).</summary>
    public void DrawGathered(Camera camera)
    {
        _lastView = _view;
        _lastDrawn.Clear();
        _lastDrawn.AddRange(_drawn);
        var rlCamera = ViewMath.CameraOf(camera);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValue(_shader, _locView, rlCamera.Position, ShaderUniformDataType.Vec3);
        DrawCalls = 0;

        foreach (var region in _regionsInView) DrawBatch(region.Lit, unlit: false);
        foreach (var region in _regionsInView) DrawBatch(region.Unlit, unlit: true);
        // Higher sort orders first; equal ones in the order gathered.
        StableOrder.Sort(ref _order, ref _orderScratch, _opaque.Count, _opaqueOrder ??= OpaqueOrder);
        for (var i = 0; i < _opaque.Count; i++)
        {
            var (r, mesh) = _opaque[_order[i]];
            DrawOne(r, mesh);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, mesh, _) in _layered) DrawOne(r, mesh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The same view of the map: the same window, background and merged meshes, and a camera
    /// that moved by less than a hundredth of a pixel at the ground (the map camera's spring
    /// comes to rest by ever smaller steps). Compared with the view of the kept picture, so
    /// small steps add up to a new drawing.
    /// </summary>
    private static bool SameView((Camera3D Camera, int Width, int Height, Color Background, int Merges) a,
        (Camera3D Camera, int Width, int Height, Color Background, int Merges) b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Background != b.Background || a.Merges != b.Merges) return false;
        var (ca, cb) = (a.Camera, b.Camera);
        if (ca.FovY != cb.FovY || ca.Projection != cb.Projection) return false;
        var pixel = 2 * MathF.Max(MathF.Abs(ca.Position.Y), 0.01f) * MathF.Tan(ca.FovY * MathF.PI / 360) / Math.Max(1, a.Height);
        var tolerance = pixel / 100;
        return Vector3.Distance(ca.Position, cb.Position) < tolerance &&
               Vector3.Distance(ca.Target, cb.Target) < tolerance &&
               Vector3.Distance(ca.Up, cb.Up) < 1e-6f;
    }

    /// <summary>
    /// Brings the grid up to date and lists the renderers that may be in the view (in hierarchy
    /// order); the merged ones that moved or left take their regions' merged meshes with them.
    /// </summary>
    private AreaXZ InView(Scene scene, Camera camera, int width, int height)
    {
        if (_grid == null || !ReferenceEquals(_gridScene, scene)) UseGrid(scene, NewGrid(scene));
        _grid.Refresh();
        if (_grid.Builds != _gridBuilds)
        {
            // Placed anew from scratch: what moved meanwhile is not known, so nothing stays merged.
            _gridBuilds = _grid.Builds;
            ForgetMerges();
        }
        foreach (var r in _grid.Removed) Release(r);
        foreach (var r in _grid.Moved) Release(r);
        var view = camera.ViewArea(_grid.MinY, _grid.MaxY, FarPlane, width / (float)Math.Max(1, height));
        _inView.Clear();
        _grid.Query(view, _inView);
        return view;
    }

    /// <summary>A grid of the scene's renderers, not built yet (its first <see cref="PlacementGrid{T}.Refresh"/> builds it).</summary>
    public static PlacementGrid<MeshRenderer> NewGrid(Scene scene) =>
        new(scene, ExtentOf, () => Mesh.EditCount, r => r.Shape == ShapeKind.Mesh);

    /// <summary>Takes a grid of the scene's renderers, built already or not (the worker that built the park builds it ahead).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_grid))]
    public void UseGrid(Scene scene, PlacementGrid<MeshRenderer> grid)
    {
        ForgetMerges();
        _grid = grid;
        _gridScene = scene;
        _gridBuilds = grid.Builds;
    }

    /// <summary>Where a renderer reaches on the map: a unit shape within a cube of side 2 round its object, a mesh its vertices.</summary>
    private static bool ExtentOf(MeshRenderer r, out AreaXZ area, out float minY, out float maxY)
    {
        var toWorld = r.SceneObject.LocalToWorld;
        area = AreaXZ.Empty;
        (minY, maxY) = (float.MaxValue, float.MinValue);
        if (r.Shape == ShapeKind.Mesh)
        {
            if (r.Mesh is not { Vertices.Length: > 0 } mesh) return false;
            var (lo, hi) = mesh.VertexBounds();
            return BoxExtent(toWorld, lo, hi, ref area, ref minY, ref maxY);
        }
        return BoxExtent(toWorld, new Vec3(-1), new Vec3(1), ref area, ref minY, ref maxY);
    }

    // Compiled at once with full optimisation (see SceneObject.LocalToWorld): the grid's first
    // build runs it for every renderer of the park.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool BoxExtent(Matrix4x4 toWorld, Vec3 lo, Vec3 hi, ref AreaXZ area, ref float minY, ref float maxY)
    {
        for (var i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vec3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), toWorld);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
            area = area.With(p);
            (minY, maxY) = (MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
        }
        return true;
    }

    /// <summary>Whether a unit shape (within a cube of side 2 round its object) lies wholly outside the view.</summary>
    private static bool OutOfView(Matrix4x4 toWorld, Matrix4x4 viewProjection)
    {
        var toClip = toWorld * ViewMath.Mirror * viewProjection;
        int left = 0, right = 0, below = 0, above = 0, behind = 0, beyond = 0;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var c = Vector4.Transform(corner, toClip);
            if (c.W <= 0.01f)
            {
                behind++;
                continue;
            }
            var w = c.W * 1.02f;
            if (c.X < -w) left++;
            if (c.X > w) right++;
            if (c.Y < -w) below++;
            if (c.Y > w) above++;
            if (c.Z > c.W) beyond++;
        }
        return left == 8 || right == 8 || below == 8 || above == 8 || behind == 8 || beyond == 8;
    }

    /// <summary>Forgets the last picture, so the next <see cref="Gather"/> reports a change.</summary>
    public void Invalidate() => _lastDrawn.Clear();

    /// <summary>
    /// Draws the markers held back by <see cref="Draw"/> over everything drawn since (the place
    /// names included), with no depth test, in their sort order.
    /// </summary>
    public void DrawOverlays(Camera camera)
    {
        if (_overlays.Count == 0) return;
        var rlCamera = ViewMath.CameraOf(camera);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.SetShaderValue(_shader, _locView, rlCamera.Position, ShaderUniformDataType.Vec3);
        foreach (var (r, mesh) in _overlays) DrawOne(r, mesh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        _overlays.Clear();
    }

    /// <summary>
    /// Whether a plain opaque renderer is drawn as part of the merged meshes: it has kept its
    /// place, size, colour and shape for <see cref="FramesToSettle"/> frames. Any change takes
    /// it out again at once.
    /// </summary>
    private bool Settled(MeshRenderer r, Matrix4x4 toWorld)
    {
        var m = r.Material;
        var version = r.Mesh?.Version ?? 0;
        if (!_still.TryGetValue(r, out var s))
        {
            s = new Still();
            _still[r] = s;
        }
        var same = s.ToWorld == toWorld && s.Color == m.Color && s.Unlit == m.Unlit && s.Shape == r.Shape && s.SortOrder == r.SortOrder &&
                   ReferenceEquals(s.Mesh, r.Mesh) && s.MeshVersion == version;
        if (!same)
        {
            s.ToWorld = toWorld;
            s.Color = m.Color;
            s.Unlit = m.Unlit;
            s.Shape = r.Shape;
            s.Mesh = r.Mesh;
            s.MeshVersion = version;
            s.SortOrder = r.SortOrder;
            s.Frames = 0;
            Unmerge(r, s);
            return false;
        }
        if (!s.Merged && ++s.Frames >= FramesToSettle)
        {
            var key = RegionOf(toWorld);
            if (!_regions.TryGetValue(key, out var region)) _regions[key] = region = new Region();
            // A frame builds merged meshes for so many renderers at most (a region that is built
            // anyway costs only the one joining it); the rest join in the next frames, drawn alone until then.
            var cost = region.Dirty ? 1 : region.Members.Count + 1;
            if (cost > _mergeBudget && _mergeBudget < MergesPerFrame) return false;
            _mergeBudget -= cost;
            s.Merged = true;
            s.Region = key;
            region.Members.Add(r);
            region.Dirty = true;
        }
        return s.Merged;
    }

    private (int, int) RegionOf(Matrix4x4 toWorld)
    {
        var size = _grid!.CellSize * RegionCells;
        return ((int)MathF.Floor(toWorld.M41 / size), (int)MathF.Floor(toWorld.M43 / size));
    }

    private void Unmerge(MeshRenderer r, Still s)
    {
        if (!s.Merged) return;
        s.Merged = false;
        if (_regions.TryGetValue(s.Region, out var region) && region.Members.Remove(r)) region.Dirty = true;
    }

    /// <summary>A renderer not drawn as it was (hidden, destroyed, moved, now textured or see-through) leaves the merge.</summary>
    private void Release(MeshRenderer r)
    {
        if (!_still.Remove(r, out var s)) return;
        Unmerge(r, s);
    }

    private void ForgetMerges()
    {
        foreach (var region in _regions.Values)
        {
            region.Lit?.Dispose();
            region.Unlit?.Dispose();
        }
        if (_regions.Count > 0) _merges++;
        _regions.Clear();
        _still.Clear();
        MergedCount = 0;
    }

    /// <summary>The regions whose merged meshes reach into the view, built anew where their members changed.</summary>
    private void RegionsInView(AreaXZ view)
    {
        _regionsInView.Clear();
        List<(int, int)>? empty = null;
        foreach (var (key, region) in _regions)
        {
            if (region.Members.Count == 0)
            {
                (empty ??= new()).Add(key);
                continue;
            }
            if (region.Dirty)
            {
                RebuildRegion(region);
                _merges++;
            }
            if (region.Area.Overlaps(view)) _regionsInView.Add(region);
        }
        if (empty == null) return;
        foreach (var key in empty)
        {
            var region = _regions[key];
            region.Lit?.Dispose();
            region.Unlit?.Dispose();
            _regions.Remove(key);
            _merges++;
        }
    }

    private void RebuildRegion(Region region)
    {
        region.Dirty = false;
        region.Lit?.Dispose();
        region.Unlit?.Dispose();
        region.Lit = region.Unlit = null;
        var lit = new List<(ShapeData, Matrix4x4, Raylib_cs.Color)>();
        var unlit = new List<(ShapeData, Matrix4x4, Raylib_cs.Color)>();
        // Top layers first: what they cover underneath is then rejected by the depth test before it is shaded.
        var merged = new List<Still>(region.Members.Count);
        foreach (var r in region.Members) merged.Add(_still[r]);
        var order = new int[merged.Count];
        var scratch = new int[merged.Count];
        StableOrder.Sort(ref order, ref scratch, merged.Count, (a, b) =>
        {
            var bySortOrder = merged[b].SortOrder.CompareTo(merged[a].SortOrder);
            return bySortOrder != 0 ? bySortOrder : merged[b].ToWorld.M42.CompareTo(merged[a].ToWorld.M42);
        });
        region.Area = AreaXZ.Empty;
        foreach (var index in order)
        {
            var s = merged[index];
            var shape = s.Shape == ShapeKind.Mesh ? ShapeData.FromMesh(s.Mesh!) : UnitShape(s.Shape, SlicesFor(s.ToWorld));
            (s.Unlit ? unlit : lit).Add((shape, s.ToWorld, s.Color.ToRaylib()));
            float minY = 0, maxY = 0;
            var area = AreaXZ.Empty;
            var (lo, hi) = s.Shape == ShapeKind.Mesh ? s.Mesh!.VertexBounds() : (new Vec3(-1), new Vec3(1));
            BoxExtent(s.ToWorld, lo, hi, ref area, ref minY, ref maxY);
            region.Area = region.Area.With(area);
        }
        if (lit.Count > 0) region.Lit = Upload(lit);
        if (unlit.Count > 0) region.Unlit = Upload(unlit);
        MergedCount = 0;
        foreach (var r in _regions.Values) MergedCount += r.Members.Count;
    }

    private static GpuMesh Upload(List<(ShapeData, Matrix4x4, Raylib_cs.Color)> parts)
    {
        using var geometry = MergedGeometry.Build(parts);
        return new GpuMesh(geometry);
    }

    private ShapeData UnitShape(ShapeKind kind, int slices)
    {
        if (!_shapeData.TryGetValue((kind, slices), out var d)) _shapeData[(kind, slices)] = d = ShapeData.Unit(kind, slices);
        return d;
    }

    /// <summary>Slices for a round shape of this world size: a bollard needs few, a carousel many.</summary>
    public static int SlicesFor(Matrix4x4 toWorld)
    {
        var width = MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).Length());
        return width < 0.05f ? 8 : width < 0.2f ? 16 : width < 0.6f ? 32 : 64;
    }

    private void DrawBatch(GpuMesh? batch, bool unlit)
    {
        if (batch == null || batch.IsEmpty) return;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture;
        Raylib.SetShaderValue(_shader, _locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(batch.Mesh, _material, ViewMath.ModelOf(Matrix4x4.Identity));
        DrawCalls++;
    }

    /// <summary>
    /// Draws a box through the map's shader as the map's own parts are drawn, lit and unlit, and
    /// with the depth kept as the layered flat parts keep it (for <see cref="WindowDrawing.WarmUp"/>).
    /// </summary>
    public void WarmUp()
    {
        var camera = new Camera3D(new Vector3(0, 3, 3), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValue(_shader, _locView, camera.Position, ShaderUniformDataType.Vec3);
        var box = _shapes[ShapeKind.Box];
        DrawBatch(box, unlit: false);
        DrawBatch(box, unlit: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatch(box, unlit: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        DrawCalls = 0;
    }

    private static Texture2D WhiteTexture =>
        new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawOne(MeshRenderer r, GpuMesh mesh)
    {
        var m = r.Material;
        // The same bytes as the merged meshes give it, so nothing shifts in colour when it joins them.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color.ToRaylib();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture != null ? Textures.Get(m.MainTexture) : WhiteTexture;
        Raylib.SetShaderValue(_shader, _locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh.Mesh, _material, ViewMath.ModelOf(r.SceneObject.LocalToWorld));
        DrawCalls++;
    }

    private GpuMesh? MeshOf(MeshRenderer r)
    {
        if (r.Shape != ShapeKind.Mesh) return _shapes[r.Shape];
        var mesh = r.Mesh;
        if (mesh == null) return null;
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            gpu.LastUsedFrame = _frame;
            return gpu;
        }
        gpu?.Dispose();
        gpu = new GpuMesh(ShapeData.FromMesh(mesh)) { Version = mesh.Version, LastUsedFrame = _frame };
        _meshes[mesh] = gpu;
        return gpu;
    }

    // Meshes of destroyed objects are let go after a few seconds unseen.
    private void Sweep()
    {
        if (_frame % 300 != 0) return;
        foreach (var (key, gpu) in _meshes.Where(p => _frame - p.Value.LastUsedFrame > 300).ToList())
        {
            gpu.Dispose();
            _meshes.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        foreach (var m in _shapes.Values) m.Dispose();
        ForgetMerges();
        _meshes.Clear();
        _shapes.Clear();
        // The material's maps belong to raylib; the shader is ours.
        Raylib.UnloadShader(_shader);
    }
}
