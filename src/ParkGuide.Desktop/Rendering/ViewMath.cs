using System.Numerics;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// Carries the scene's left-handed frame (x right, y up, z forward) into raylib's right-handed
/// one by mirroring z. A point, the camera and every model matrix go through the same mirror,
/// so what the engine's camera projects to a pixel is where raylib draws it.
/// </summary>
public static class ViewMath
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vec3 scenePoint) => new(scenePoint.X, scenePoint.Y, -scenePoint.Z);

    /// <summary>raylib's camera for the engine's camera (perspective, vertical field of view).</summary>
    public static Raylib_cs.Camera3D CameraOf(Camera camera)
    {
        var q = camera.SceneObject.WorldRotation;
        var position = camera.Position;
        return new Raylib_cs.Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + Rotation.Forward(q)),
            Up = ToRaylib(Rotation.Up(q)),
            FovY = camera.FieldOfView,
            Projection = Raylib_cs.CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// The model matrix raylib takes for an object: its local-to-world matrix, then the mirror,
    /// transposed into raylib's column order.
    /// </summary>
    public static Matrix4x4 ModelOf(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);
}
