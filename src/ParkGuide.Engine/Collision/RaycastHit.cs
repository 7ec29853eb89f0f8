using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Collision;

/// <summary>Where a ray first met a collider.</summary>
public readonly record struct RaycastHit(Vec3 Point, float Distance, BoxCollider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
