using System.Numerics;
using ParkGuide.Engine.Collision;
using ParkGuide.Engine.Input;
using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Rendering;

/// <summary>
/// A perspective camera on its object: looks along the object's forward (+z turned by its
/// rotation), x to the right, y up. Screen points are pixels with the origin at the bottom-left;
/// viewport points run from (0, 0) at the bottom-left to (1, 1) at the top-right.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    public float Near { get; set; } = 0.01f;
    public float Far { get; set; } = 100;
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.88f);

    /// <summary>The scene's main camera: the first active camera on an object tagged "MainCamera", else the first camera.</summary>
    public static Camera? Main(Scene scene)
    {
        var cams = scene.FindComponents<Camera>();
        return cams.FirstOrDefault(c => c.SceneObject.Tag == "MainCamera") ?? cams.FirstOrDefault();
    }

    private ScreenInfo Screen => Platform.Screen;

    /// <summary>
    /// The part of the map plane where something between the heights minY and maxY can be in
    /// view, up to the depth far: the rectangle round the view's pyramid cut by that layer.
    /// Empty when the view does not reach the layer.
    /// </summary>
    public AreaXZ ViewArea(float minY, float maxY, float far, float aspect)
    {
        var q = SceneObject.WorldRotation;
        var (position, forward, right, up) = (Position, Rotation.Forward(q), Rotation.Right(q), Rotation.Up(q));
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        Span<Vec3> corners = stackalloc Vec3[8];
        for (var i = 0; i < 8; i++)
        {
            var depth = (i & 4) == 0 ? Near : far;
            var x = ((i & 1) == 0 ? -1 : 1) * tanHalf * aspect;
            var y = ((i & 2) == 0 ? -1 : 1) * tanHalf;
            corners[i] = position + (forward + right * x + up * y) * depth;
        }
        var area = AreaXZ.Empty;
        for (var i = 0; i < 8; i++)
        {
            var a = corners[i];
            if (a.Y >= minY && a.Y <= maxY) area = area.With(a);
            // Each edge of the pyramid once: to the corner that differs in one of the three bits.
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) != 0) continue;
                var b = corners[i | bit];
                foreach (var level in (ReadOnlySpan<float>)[minY, maxY])
                    if ((a.Y - level) * (b.Y - level) < 0) area = area.With(Vec3.Lerp(a, b, (level - a.Y) / (b.Y - a.Y)));
            }
        }
        return area;
    }

    public Vec3 Position => SceneObject.WorldPosition;

    public Ray ViewportPointToRay(Vec2 viewport)
    {
        var q = SceneObject.WorldRotation;
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = Screen.Width / (float)Screen.Height;
        var x = (viewport.X * 2 - 1) * tanHalf * aspect;
        var y = (viewport.Y * 2 - 1) * tanHalf;
        var dir = Rotation.Forward(q) + Rotation.Right(q) * x + Rotation.Up(q) * y;
        return new Ray(Position, Vector3.Normalize(dir));
    }

    public Ray ScreenPointToRay(Vec2 pixel) =>
        ViewportPointToRay(new Vec2(pixel.X / Screen.Width, pixel.Y / Screen.Height));

    /// <summary>Pixel position (origin bottom-left) and the depth along the view; depth ≤ 0 is behind.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var q = SceneObject.WorldRotation;
        var rel = world - Position;
        var depth = Vector3.Dot(rel, Rotation.Forward(q));
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = Screen.Width / (float)Screen.Height;
        var x = Vector3.Dot(rel, Rotation.Right(q)) / (depth * tanHalf * aspect);
        var y = Vector3.Dot(rel, Rotation.Up(q)) / (depth * tanHalf);
        return new Vec3((x + 1) / 2 * Screen.Width, (y + 1) / 2 * Screen.Height, depth);
    }
}
