using System.Numerics;
using Raylib_cs;
using Color = ParkGuide.Engine.Rendering.Color;
using Mesh = ParkGuide.Engine.Rendering.Mesh;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers through the main camera: opaque things first, then the
/// transparent ones (alpha colour or see-through picture) by sort order and from far to near.
/// Lit materials get a soft sun from above so boxes read as solid; unlit ones are flat.
/// Opaque plain-coloured things that have not moved for a while are merged into a few large
/// meshes, so a park of hundreds of buildings, trees and bollards costs a handful of draws.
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
    private readonly Dictionary<(ShapeKind, int), ShapeData> _shapeData = new();
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh)> _overlays = new();
    private readonly Dictionary<MeshRenderer, Still> _still = new(ReferenceEqualityComparer.Instance);
    private GpuMesh? _litBatch;
    private GpuMesh? _unlitBatch;
    private bool _batchDirty;
    private int _frame;

    /// <summary>
    /// Sort orders from here up are markers that nothing may hide (the guest's own dot): they
    /// draw last, over buildings, trees and place names, in their sort order.
    /// </summary>
    public const int OverlaySortOrder = 100;

    /// <summary>Frames a renderer must stay unchanged before it joins the merged meshes.</summary>
    public const int FramesToSettle = 30;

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
        public int SeenFrame;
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

    /// <summary>Draws every enabled renderer of the scene as the camera sees it (inside BeginDrawing).</summary>
    public void Draw(Scene scene, Camera camera)
    {
        _frame++;
        var rlCamera = ViewMath.CameraOf(camera);
        Raylib.BeginMode3D(rlCamera);
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValue(_shader, _locView, rlCamera.Position, ShaderUniformDataType.Vec3);

        var cameraPos = camera.Position;
        _opaque.Clear();
        _transparent.Clear();
        DrawCalls = 0;
        foreach (var r in scene.FindComponents<MeshRenderer>())
        {
            if (!r.Enabled) continue;
            var mesh = MeshOf(r);
            if (mesh == null || mesh.IsEmpty) continue;
            var m = r.Material;
            if (m.Color.A <= 0.001f) continue;
            var transparent = m.Color.A < 0.999f || (m.MainTexture != null && Textures.HasAlpha(m.MainTexture));
            if (transparent || r.SortOrder >= OverlaySortOrder) _transparent.Add((r, mesh, Vec3.DistanceSquared(r.SceneObject.WorldPosition, cameraPos)));
            else if (m.MainTexture != null || !Settled(r)) _opaque.Add((r, mesh));
        }
        ReleaseUnseen();
        if (_batchDirty) RebuildBatches();

        DrawBatch(_litBatch, unlit: false);
        DrawBatch(_unlitBatch, unlit: true);
        foreach (var (r, mesh) in _opaque.OrderByDescending(p => p.Renderer.SortOrder)) DrawOne(r, mesh);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var layered = _transparent.OrderBy(p => p.Renderer.SortOrder).ThenByDescending(p => p.Distance).ToList();
        foreach (var (r, mesh, _) in layered.Where(p => p.Renderer.SortOrder < OverlaySortOrder)) DrawOne(r, mesh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _overlays.Clear();
        _overlays.AddRange(layered.Where(p => p.Renderer.SortOrder >= OverlaySortOrder).Select(p => (p.Renderer, p.Mesh)));

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Sweep();
    }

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
    private bool Settled(MeshRenderer r)
    {
        var toWorld = r.SceneObject.LocalToWorld;
        var m = r.Material;
        var version = r.Mesh?.Version ?? 0;
        if (!_still.TryGetValue(r, out var s))
        {
            s = new Still();
            _still[r] = s;
        }
        var same = s.ToWorld == toWorld && s.Color == m.Color && s.Unlit == m.Unlit && s.Shape == r.Shape && s.SortOrder == r.SortOrder &&
                   ReferenceEquals(s.Mesh, r.Mesh) && s.MeshVersion == version;
        s.SeenFrame = _frame;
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
            if (s.Merged) { s.Merged = false; _batchDirty = true; }
            return false;
        }
        if (!s.Merged && ++s.Frames >= FramesToSettle)
        {
            s.Merged = true;
            _batchDirty = true;
        }
        return s.Merged;
    }

    // Renderers that were not drawn this frame (hidden, destroyed, now textured or see-through) leave the merge.
    private void ReleaseUnseen()
    {
        List<MeshRenderer>? gone = null;
        foreach (var (r, s) in _still)
            if (s.SeenFrame != _frame) (gone ??= new()).Add(r);
        if (gone == null) return;
        foreach (var r in gone)
        {
            if (_still[r].Merged) _batchDirty = true;
            _still.Remove(r);
        }
    }

    private void RebuildBatches()
    {
        _batchDirty = false;
        _litBatch?.Dispose();
        _unlitBatch?.Dispose();
        _litBatch = _unlitBatch = null;
        var lit = new ShapeData();
        var unlit = new ShapeData();
        var litColors = new List<byte>();
        var unlitColors = new List<byte>();
        MergedCount = 0;
        // Top layers first: what they cover underneath is then rejected by the depth test before it is shaded.
        foreach (var s in _still.Values.Where(v => v.Merged).OrderByDescending(v => v.SortOrder).ThenByDescending(v => v.ToWorld.M42))
        {
            var shape = s.Shape == ShapeKind.Mesh ? ShapeData.FromMesh(s.Mesh!) : UnitShape(s.Shape, SlicesFor(s.ToWorld));
            var target = s.Unlit ? unlit : lit;
            var colors = s.Unlit ? unlitColors : litColors;
            target.AddTransformed(shape, s.ToWorld);
            var c = s.Color.ToRaylib();
            for (var i = 0; i < shape.VertexCount; i++) { colors.Add(c.R); colors.Add(c.G); colors.Add(c.B); colors.Add(c.A); }
            MergedCount++;
        }
        if (lit.VertexCount > 0) _litBatch = new GpuMesh(lit, litColors.ToArray());
        if (unlit.VertexCount > 0) _unlitBatch = new GpuMesh(unlit, unlitColors.ToArray());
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
        _litBatch?.Dispose();
        _unlitBatch?.Dispose();
        _meshes.Clear();
        _shapes.Clear();
        // The material's maps belong to raylib; the shader is ours.
        Raylib.UnloadShader(_shader);
    }
}
