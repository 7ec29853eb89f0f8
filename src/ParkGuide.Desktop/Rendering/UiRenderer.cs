/*
 * Paints a frame of the screens with raylib, in window pixels with the origin at the top left.
 * Draw walks the visible canvases and the draw list in step and passes the widgets to DrawWidget,
 * which sets the clip and picks a drawing method by the widget's type. Pictures fetch their GPU
 * texture from GpuTextures and text goes through TextPainter, both shared with other renderers,
 * while the mask shader belongs to this class. The constructor compiles that shader, so the window
 * must be open before an instance is made.
 */
using System.Numerics;
using Raylib_cs;
using Color = ParkGuide.Engine.Graphics.Color;
using Image = ParkGuide.Engine.Ui.Image;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Draws the UI toolkit's draw list over the map: canvases bottom first (each after its
/// backdrop), and in each its images, pictures, labels, text fields and scroll bars, clipped
/// to what their scroll views show.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    // Cuts a picture to a rounded rectangle given in window pixels (origin top-left).
    private const string RoundedMaskShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;
        uniform float radius;
        uniform float screenHeight;
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            vec2 halfSize = rect.zw * 0.5;
            vec2 q = abs(p - (rect.xy + halfSize)) - (halfSize - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Handed in and shared, so Dispose leaves both alone; WindowDrawing releases the textures and
    /// the fonts.
    /// </summary>
    private readonly GpuTextures _textures;
    private readonly TextPainter _text;
    private readonly Shader _mask;
    /// <summary>
    /// Uniform locations, looked up once by the names in the shader text; renaming a uniform there
    /// means renaming it in the constructor too.
    /// </summary>
    private readonly int _maskRect;
    private readonly int _maskRadius;
    private readonly int _maskHeight;

    public UiRenderer(GpuTextures textures, TextPainter text)
    {
        _textures = textures;
        _text = text;
        // With null for the vertex stage raylib uses its default one, which supplies the
        // fragTexCoord and fragColor the mask reads.
        _mask = Raylib.LoadShaderFromMemory(null, RoundedMaskShader);
        _maskRect = Raylib.GetShaderLocation(_mask, "rect");
        _maskRadius = Raylib.GetShaderLocation(_mask, "radius");
        _maskHeight = Raylib.GetShaderLocation(_mask, "screenHeight");
    }

    public void Dispose() => Raylib.UnloadShader(_mask);

    /// <summary>A plain rectangle and one cut by the rounded mask (for <see cref="WindowDrawing.WarmUp"/>).</summary>
    public void WarmUp()
    {
        // Raylib's own 1x1 white texture, wrapped so that the masked draw takes the same
        // DrawTexturePro path as a picture. It is not ours to unload.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawRectangle(0, 0, 8, 8, Raylib_cs.Color.White);
        Raylib.BeginShaderMode(_mask);
        Raylib.SetShaderValue(_mask, _maskRect, new Vector4(0, 0, 8, 8), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_mask, _maskRadius, 2f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_mask, _maskHeight, (float)Raylib.GetScreenHeight(), ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 8, 8), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <param name="list">The screens' draw list of this frame.</param>
    public void Draw(Scene scene, IReadOnlyList<(Canvas Canvas, UiWidget Widget)> list, float time)
    {
        var screen = scene.Platform.Screen;
        // Shared by all canvases and never rewound, so the list must be grouped by canvas in the
        // order VisibleCanvases gives. An entry out of that order would stop the walk and hold
        // back everything after it.
        var i = 0;
        var scrollBars = new List<ScrollView>();
        foreach (var canvas in scene.Ui.VisibleCanvases())
        {
            // Drawn before the canvas's own widgets and across the whole window, so it dims the
            // canvases below and not this one.
            if (canvas.Backdrop is { } dim)
                Raylib.DrawRectangle(0, 0, screen.Width, screen.Height, dim.ToRaylib());
            for (; i < list.Count && list[i].Canvas == canvas; i++)
            {
                if (list[i].Widget is ScrollView sv) scrollBars.Add(sv);
                else DrawWidget(list[i].Widget, time);
            }
            // A scroll bar shows over the rows it scrolls.
            foreach (var sv in scrollBars) DrawWidget(sv, time);
            // Emptied per canvas, so a bar is drawn once and a higher canvas still covers it.
            scrollBars.Clear();
        }
    }

    private void DrawWidget(UiWidget widget, float time)
    {
        var rect = widget.Rect;
        var clip = widget.ClipRect;
        // Without a scissor, drawing may reach past the widget's rectangle, as a turned image's
        // corners do.
        var clipped = clip != rect;
        // The scissor takes whole pixels: x 10.6 with width 20.2 becomes 10 with 21, which shows
        // columns 10 to 30.
        if (clipped) Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.W), (int)MathF.Ceiling(clip.H));
        switch (widget)
        {
            case Image image: DrawImage(image, rect); break;
            case RawImage raw: DrawRawImage(raw, rect); break;
            case Label label: DrawLabel(label, rect); break;
            case InputField field: DrawField(field, rect, time); break;
            case ScrollView scroll: DrawScrollBar(scroll, rect); break;
            // A button without a background has no image to darken, so a faint black veil shows
            // the press. For the others DrawImage darkens an image on the button's own object.
            case Button button when button.Background == null && button.IsPressed:
                Raylib.DrawRectangleRec(Rect(rect), new Raylib_cs.Color(0, 0, 0, 50));
                break;
        }
        if (clipped) Raylib.EndScissorMode();
    }

    private static Rectangle Rect(RectF r) => new(r.X, r.Y, r.W, r.H);

    private void DrawImage(Image image, RectF rect)
    {
        // Settled before the sprite is looked at, so pictures and plain fills react alike. A
        // disabled button only fades, alpha 0.8 to 0.4, even while held.
        var color = image.Color;
        // A held button darkens so the finger sees it took.
        if (image.SceneObject.GetComponent<Button>() is { IsPressed: true, Interactable: true }) color = color.Darker(0.8f);
        else if (image.SceneObject.GetComponent<Button>() is { Interactable: false }) color = color.WithAlpha(color.A * 0.5f);
        var degrees = Rotation.ZDegrees(image.SceneObject.LocalRotation);

        if (image.ShownSprite is { } sprite)
        {
            var dest = image.PreserveAspect ? Fit(rect, sprite.Width, sprite.Height) : rect;
            // Capped at half the short side, 20 for a 100 by 40 picture, because a larger radius
            // would turn the shader's inner box negative and spoil its distances.
            var radius = MathF.Min(image.CornerRadius, MathF.Min(dest.W, dest.H) / 2);
            // The mask's rectangle is upright, so a turned picture skips it and keeps square
            // corners.
            if (radius > 0.5f && MathF.Abs(degrees) < 0.01f)
            {
                // Uniforms hold for a whole batch, and leaving shader mode flushes it. One pair
                // around several pictures would cut them all by the last rectangle set.
                Raylib.BeginShaderMode(_mask);
                Raylib.SetShaderValue(_mask, _maskRect, new Vector4(dest.X, dest.Y, dest.W, dest.H), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(_mask, _maskRadius, radius, ShaderUniformDataType.Float);
                // gl_FragCoord counts up from the bottom; the shader needs the height to flip it
                // to match the rectangle.
                Raylib.SetShaderValue(_mask, _maskHeight, (float)Raylib.GetScreenHeight(), ShaderUniformDataType.Float);
                DrawTexture(_textures.Get(sprite), sprite.Width, sprite.Height, dest, 0, color.ToRaylib());
                Raylib.EndShaderMode();
                return;
            }
            DrawTexture(_textures.Get(sprite), sprite.Width, sprite.Height, dest, degrees, color.ToRaylib());
            return;
        }
        if (color.A <= 0) return;
        // Raylib's rounded rectangle takes no angle, so only a square-cornered fill is turned.
        if (MathF.Abs(degrees) > 0.01f && image.CornerRadius <= 0)
        {
            // DrawRectanglePro puts the origin point at the given x and y, so the centre with half
            // the size as origin turns the fill about its middle.
            var centre = rect.Center;
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, rect.W, rect.H), new Vector2(rect.W / 2, rect.H / 2), -degrees, color.ToRaylib());
            return;
        }
        Rounded(rect, image.CornerRadius, color.ToRaylib());
    }

    /// <summary>A rectangle with round corners of the given radius in pixels.</summary>
    public static void Rounded(RectF rect, float radius, Raylib_cs.Color color)
    {
        var shortSide = MathF.Min(rect.W, rect.H);
        if (radius <= 0 || shortSide <= 0) { Raylib.DrawRectangleRec(Rect(rect), color); return; }
        // Raylib wants the radius as a share of half the short side: radius 10 on 100 by 40 gives
        // 0.5, and 30 is clamped from 1.5 to 1.
        var roundness = Math.Clamp(2 * radius / shortSide, 0, 1);
        Raylib.DrawRectangleRounded(Rect(rect), roundness, 12, color);
    }

    private void DrawRawImage(RawImage raw, RectF rect)
    {
        if (raw.Texture is not { } tex) return;
        var dest = raw.PreserveAspect ? Fit(rect, tex.Width, tex.Height) : rect;
        DrawTexture(_textures.Get(tex), tex.Width, tex.Height, dest, Rotation.ZDegrees(raw.SceneObject.LocalRotation), raw.Color.ToRaylib());
    }

    /// <summary>The largest rectangle of the picture's proportions centred inside the given one.</summary>
    public static RectF Fit(RectF rect, int width, int height)
    {
        // An empty side leaves no proportions to keep and would divide by zero, so the rectangle
        // comes back unchanged.
        if (width <= 0 || height <= 0 || rect.W <= 0 || rect.H <= 0) return rect;
        // The tighter side decides: 200 by 100 in a 100 by 100 rectangle scales by 0.5 to 100 by
        // 50, placed 25 down. Small pictures are enlarged the same way.
        var scale = MathF.Min(rect.W / width, rect.H / height);
        var w = width * scale;
        var h = height * scale;
        return new RectF(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2, w, h);
    }

    private static void DrawTexture(Texture2D tex, int width, int height, RectF dest, float degrees, Raylib_cs.Color tint)
    {
        var source = new Rectangle(0, 0, width, height);
        var centre = dest.Center;
        // Turned about its centre; the scene turns counter-clockwise for positive angles, the window's y runs down.
        Raylib.DrawTexturePro(tex, source, new Rectangle(centre.X, centre.Y, dest.W, dest.H), new Vector2(dest.W / 2, dest.H / 2), -degrees, tint);
    }

    private void DrawLabel(Label label, RectF rect)
    {
        if (label.Color.A <= 0 || label.Lines.Count == 0) return;
        _text.Block(label.Lines, rect, label.FontSize, label.Bold, label.HAlign, label.VAlign, label.Color.ToRaylib());
    }

    private void DrawField(InputField field, RectF rect, float time)
    {
        if (!field.IsFocused) return;
        // A focus ring and a blinking caret after the typed text.
        Raylib.DrawRectangleRoundedLinesEx(Rect(rect), Math.Clamp(2 * (field.Background?.CornerRadius ?? 0) / MathF.Max(1, MathF.Min(rect.W, rect.H)), 0, 1), 12, 2, new Raylib_cs.Color(0, 95, 135, 255));
        // The caret shows in even half seconds: time 3.2 gives 6 and shows, 3.7 gives 7 and hides.
        // The ring is already drawn, so it stays steady.
        if ((int)(time * 2) % 2 == 1) return;
        var label = field.TextLabel;
        var size = label?.FontSize ?? 18;
        var area = label?.Rect ?? rect;
        var lines = label?.Lines ?? new[] { field.text };
        var last = lines.Count > 0 ? lines[^1] : "";
        var lh = _text.Metrics.LineHeight(size);
        // Follows the vertical placement in TextPainter.Block and must change with it. Counting at
        // least one line puts an empty field's caret where its first line would stand.
        var textTop = (label?.VAlign ?? TextAlign.Center) switch
        {
            TextAlign.Start => area.Y,
            TextAlign.Center => area.Y + (area.H - Math.Max(1, lines.Count) * lh) / 2,
            _ => area.Bottom - Math.Max(1, lines.Count) * lh,
        };
        // Two lines of height 20 centred in an area 60 high start 10 down, so the caret's line
        // starts at 30.
        var lineTop = textTop + Math.Max(0, lines.Count - 1) * lh;
        var x = area.X + _text.Width(last, size, label?.Bold ?? false) + 1;
        var color = (label?.Color ?? Color.Black).ToRaylib();
        Raylib.DrawRectangleRec(new Rectangle(x, lineTop + (lh - size) / 2, 2, size), color);
    }

    private static void DrawScrollBar(ScrollView scroll, RectF rect)
    {
        if (scroll.Overflow <= 1) return;
        // Overflow is the content height beyond the view: a view of 300 with 600 over gives a
        // thumb of 300 * 300 / 900 = 100. The minimum of 32 keeps it visible on long content.
        var total = rect.H + scroll.Overflow;
        var h = MathF.Max(32, rect.H * rect.H / total);
        // Position 1 is the top and 0 the bottom. The travel leaves out the thumb's final height,
        // so an enlarged thumb still ends at the view's edge.
        var y = rect.Y + (rect.H - h) * (1 - scroll.verticalNormalizedPosition);
        Raylib.DrawRectangleRounded(new Rectangle(rect.Right - 6, y, 4, h), 1, 6, new Raylib_cs.Color(0, 0, 0, 90));
    }
}
