namespace ParkGuide.Engine.SceneGraph;

/// <summary>A rectangle of the map plane (x and z), edges included.</summary>
public readonly record struct AreaXZ(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static readonly AreaXZ Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => MinX > MaxX || MinZ > MaxZ;

    public bool Overlaps(AreaXZ o) => MinX <= o.MaxX && o.MinX <= MaxX && MinZ <= o.MaxZ && o.MinZ <= MaxZ;

    /// <summary>The smallest rectangle holding this one and the point.</summary>
    public AreaXZ With(Vec3 p) => new(MathF.Min(MinX, p.X), MathF.Min(MinZ, p.Z), MathF.Max(MaxX, p.X), MathF.Max(MaxZ, p.Z));

    public AreaXZ With(AreaXZ o) => new(MathF.Min(MinX, o.MinX), MathF.Min(MinZ, o.MinZ), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxZ, o.MaxZ));
}
