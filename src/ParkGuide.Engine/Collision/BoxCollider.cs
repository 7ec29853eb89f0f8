using System.Numerics;
using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Collision;

/// <summary>A box for ray casts, in the object's local space (so it turns and scales with it).</summary>
public sealed class BoxCollider : Component
{
    public Vec3 Center { get; set; }
    public Vec3 Size { get; set; } = Vec3.One;

    /// <summary>Distance along the ray to the box, or null when the ray misses it.</summary>
    public float? Intersect(Ray ray)
    {
        var toWorld = SceneObject.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return null;
        return ColliderSet.Intersect(ray, toWorld, toLocal, Center - Size / 2, Center + Size / 2);
    }
}
