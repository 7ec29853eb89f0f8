
using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Collision;

/// <summary>Ray casts against the box colliders of active objects.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within the distance; the first in hierarchy order on ties.</summary>
    public static bool Raycast(Scene scene, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var collider in scene.FindComponents<BoxCollider>())
        {
            if (!collider.Enabled) continue;
            var d = collider.Intersect(ray);
            if (d is { } dist && (dist < best || (!found && dist <= best)))
            {
                best = dist;
                hit = new RaycastHit(ray.GetPoint(dist), dist, collider);
                found = true;
            }
        }
        return found;
    }
}
