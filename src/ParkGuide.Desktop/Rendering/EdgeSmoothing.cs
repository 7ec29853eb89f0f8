using System.Numerics;
using Raylib_cs;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Smooths the stair-stepped edges of the map: the scene is drawn into an off-screen picture,
/// which is then copied to the window through a fast approximate anti-aliasing filter (FXAA).
/// Far cheaper than multisampling on a software renderer. The smoothed picture is kept, and a
/// copy of it with the place names drawn on (not smoothed), so a frame in which neither the map
/// nor its names changed only copies that into the window.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    private const string Filter = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        out vec4 finalColor;
        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;
        void main()
        {
            vec2 px = 1.0 / resolution;
            vec3 nw = texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * px).rgb;
            vec3 ne = texture(texture0, fragTexCoord + vec2(1.0, -1.0) * px).rgb;
            vec3 sw = texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * px).rgb;
            vec3 se = texture(texture0, fragTexCoord + vec2(1.0, 1.0) * px).rgb;
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 w = vec3(0.299, 0.587, 0.114);
            float lnw = dot(nw, w), lne = dot(ne, w), lsw = dot(sw, w), lse = dot(se, w), lm = dot(m, w);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * px;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb +
                            texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb +
                                       texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = dot(b, w);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    // The kept picture goes into the window through a plain copying shader: the software
    // renderer keeps it compiled on disk between runs, where a framebuffer copy into the window
    // (which changes the pixel format) compiles its own converter on every start, about 50 ms
    // of the first frame. Drawn without blending it costs no more than that copy.
    private const string CopyFilter = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly Shader _copy;
    private readonly int _locResolution;
    private RenderTexture2D _target;
    private RenderTexture2D _picture;
    private RenderTexture2D _withNames;
    private int _width;
    private int _height;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Filter);
        _locResolution = Raylib.GetShaderLocation(_shader, "resolution");
        _copy = Raylib.LoadShaderFromMemory(null, CopyFilter);
    }

    /// <summary>Starts drawing into the off-screen picture (the window's size).</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height)
        {
            if (_width > 0) UnloadTargets();
            // Only the map is drawn with depth; the two pictures made from it are flat copies.
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _picture = ColourOnly(width, height);
            _width = width;
            _height = height;
            Raylib.SetShaderValue(_shader, _locResolution, new Vector2(_width, _height), ShaderUniformDataType.Vec2);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>
    /// An off-screen picture without a depth buffer, its pixels copied as they are: the
    /// software renderer clears every buffer it makes, so a depth buffer never drawn into
    /// would cost the first frame its clearing all the same.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the graphics driver cannot draw into a {width}x{height} off-screen picture");
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    private void UnloadTargets()
    {
        Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadRenderTexture(_picture);
        if (_withNames.Id != 0) Raylib.UnloadRenderTexture(_withNames);
        _withNames = default;
    }

    /// <summary>Whether a smoothed picture of this size is kept.</summary>
    public bool HasPicture(int width, int height) => _width == width && _height == height && _smoothed;

    private bool _smoothed;

    /// <summary>Ends the off-screen drawing and keeps it, smoothed, as the picture <see cref="Show"/> copies.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_picture);
        Raylib.BeginShaderMode(_shader);
        // Off-screen pictures are stored bottom row first.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        _smoothed = true;
        _named = false;
    }

    private bool _named;

    /// <summary>Whether the kept picture carries place names drawn since it was last smoothed.</summary>
    public bool HasNames => _named;

    /// <summary>
    /// Starts drawing the place names onto a fresh copy of the smoothed picture (the names
    /// themselves stay sharp); <see cref="EndNames"/> ends it.
    /// </summary>
    public void BeginNames()
    {
        Rlgl.DrawRenderBatchActive();
        // Made when first needed: while the map moves, the names go straight onto the window.
        if (_withNames.Id == 0) _withNames = ColourOnly(_width, _height);
        Copy(_picture.Id, _withNames.Id);
        Raylib.BeginTextureMode(_withNames);
    }

    public void EndNames()
    {
        Raylib.EndTextureMode();
        _named = true;
    }

    /// <summary>The names on the kept copy are out of date: <see cref="Show"/> copies the picture without them.</summary>
    public void ForgetNames() => _named = false;

    // Raylib-cs binds this one without its arguments; raylib itself takes the two rectangles and the buffers.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies the kept picture (with its names, once drawn) into the window, pixel for pixel.</summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_copy);
        // Off-screen pictures are stored bottom row first.
        Raylib.DrawTextureRec((_named ? _withNames : _picture).Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Draws the map (as <paramref name="drawMap"/> draws it) into the off-screen picture,
    /// smooths it and copies it into the window's buffer, then forgets the picture: the next frame
    /// draws its own. Only the code each step compiles at first use is kept.
    /// </summary>
    public void WarmUp(int width, int height, Action drawMap)
    {
        Begin(width, height);
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        drawMap();
        End();
        Show();
        _smoothed = false;
        _named = false;
    }

    /// <summary>Copies one off-screen picture into another of the same size and format (a plain memory copy).</summary>
    private void Copy(uint from, uint to)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        if (_width > 0) UnloadTargets();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_copy);
    }
}
