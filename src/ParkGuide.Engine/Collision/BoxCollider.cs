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
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tMin = 0, tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis]) return null;
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // The local parameter equals the world one: the direction was carried along unnormalised.
        var worldPoint = Vector3.Transform(o + d * tMin, toWorld);
        return Vector3.Distance(ray.Origin, worldPoint);
    }
}
