
using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Collision;

/// <summary>Ray casts against the box colliders of active objects.</summary>
public static class Physics
{
    /// <summary>The nearest hit along the ray within the distance; the first in hierarchy order on ties.</summary>
    public static bool Raycast(Scene scene, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        ColliderSet.Of(scene).Raycast(ray, out hit, maxDistance);
}
