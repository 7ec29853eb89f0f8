using System.Numerics;
using Raylib_cs;
using Mesh = ParkGuide.Engine.Mesh;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers through the main camera: opaque things first, then the
/// transparent ones (alpha colour or see-through picture) by sort order and from far to near.
/// Lit materials get a soft sun from above so boxes read as solid; unlit ones are flat.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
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
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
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
    private readonly int _locLight;
    private readonly int _locView;
    private Raylib_cs.Material _material;
    private readonly Dictionary<ShapeKind, GpuMesh> _shapes = new();
    private readonly Dictionary<ParkGuide.Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<(MeshRenderer Renderer, GpuMesh Mesh, float Distance)> _transparent = new();
    private int _frame;

    public SceneRenderer(GpuTextures textures)
    {
        Textures = textures;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locLight = Raylib.GetShaderLocation(_shader, "lightDir");
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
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

        // The sun stands high in the south-west of the map; the light falls down and across.
        var light = Vector3.Normalize(ViewMath.ToRaylib(new Vec3(0.35f, -1f, 0.55f)));
        Raylib.SetShaderValue(_shader, _locLight, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locView, rlCamera.Position, ShaderUniformDataType.Vec3);

        var cameraPos = camera.Position;
        _transparent.Clear();
        var opaque = new List<(MeshRenderer, GpuMesh)>();
        foreach (var r in scene.FindComponents<MeshRenderer>())
        {
            if (!r.Enabled) continue;
            var mesh = MeshOf(r);
            if (mesh == null || mesh.IsEmpty) continue;
            var m = r.Material;
            if (m.Color.A <= 0.001f) continue;
            var transparent = m.Color.A < 0.999f || (m.MainTexture != null && Textures.HasAlpha(m.MainTexture));
            if (transparent) _transparent.Add((r, mesh, Vec3.DistanceSquared(r.SceneObject.WorldPosition, cameraPos)));
            else opaque.Add((r, mesh));
        }

        foreach (var (r, mesh) in opaque.OrderBy(p => p.Item1.SortOrder)) DrawOne(r, mesh);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, mesh, _) in _transparent.OrderBy(p => p.Renderer.SortOrder).ThenByDescending(p => p.Distance))
            DrawOne(r, mesh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Sweep();
    }

    private void DrawOne(MeshRenderer r, GpuMesh mesh)
    {
        var m = r.Material;
        var c = m.Color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(
            (byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255),
            (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.MainTexture != null
            ? Textures.Get(m.MainTexture)
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetShaderValue(_shader, _locUnlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh.Mesh, _material, ViewMath.ModelOf(r.SceneObject.LocalToWorld));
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
        _meshes.Clear();
        _shapes.Clear();
        // The material's maps belong to raylib; the shader is ours.
        Raylib.UnloadShader(_shader);
    }
}
