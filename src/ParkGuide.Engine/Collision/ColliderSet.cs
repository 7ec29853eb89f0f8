using System.Numerics;
using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Collision;

/// <summary>
/// The enabled box colliders of a scene's active objects as they stand at one moment, each
/// with its world matrix and its inverse worked out once: many ray casts in a row (a camera
/// trying out views) then cost a few comparisons per box instead of a walk of the whole scene
/// and a matrix inverse per box per cast. The hits are those of <see cref="Physics.Raycast"/>
/// while no collider moves.
/// </summary>
public sealed class ColliderSet
{
    private readonly record struct Box(BoxCollider Collider, Matrix4x4 ToWorld, Matrix4x4 ToLocal, Vec3 Min, Vec3 Max);

    private readonly List<Box> _boxes = new();

    private ColliderSet()
    {
    }

    /// <summary>The scene's colliders now, in hierarchy order.</summary>
    public static ColliderSet Of(Scene scene)
    {
        var set = new ColliderSet();
        foreach (var collider in scene.FindComponents<BoxCollider>())
        {
            if (!collider.Enabled) continue;
            var toWorld = collider.SceneObject.LocalToWorld;
            // A box squashed flat in a way that cannot be undone is met by no ray.
            if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            set._boxes.Add(new Box(collider, toWorld, toLocal, collider.Center - collider.Size / 2, collider.Center + collider.Size / 2));
        }
        return set;
    }

    /// <summary>The nearest hit along the ray within the distance; the first in hierarchy order on ties.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var box in _boxes)
        {
            var d = Intersect(ray, box.ToWorld, box.ToLocal, box.Min, box.Max);
            if (d is { } dist && (dist < best || (!found && dist <= best)))
            {
                best = dist;
                hit = new RaycastHit(ray.GetPoint(dist), dist, box.Collider);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Distance along the ray to a box given in the local space of the matrices, or null when the ray misses it.</summary>
    internal static float? Intersect(Ray ray, Matrix4x4 toWorld, Matrix4x4 toLocal, Vec3 min, Vec3 max)
    {
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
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
