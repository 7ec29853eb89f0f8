namespace ParkGuide.Engine.Graphics;

/// <summary>
/// Rotations in the scene's convention: x to the right, y up, z forward (away from a viewer
/// looking along +z). Euler angles in degrees turn about z first, then x, then y.
/// </summary>
public static class Rotation
{
    private const float DegToRad = MathF.PI / 180f;

    public static Quat Euler(float x, float y, float z) =>
        Quat.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Vec3 Forward(Quat q) => Vec3.Transform(Vec3.UnitZ, q);
    public static Vec3 Up(Quat q) => Vec3.Transform(Vec3.UnitY, q);
    public static Vec3 Right(Quat q) => Vec3.Transform(Vec3.UnitX, q);

    /// <summary>The turn about z in degrees (how flat UI pictures are rotated on screen).</summary>
    public static float ZDegrees(Quat q)
    {
        var right = Right(q);
        return MathF.Atan2(right.Y, right.X) / DegToRad;
    }
}
