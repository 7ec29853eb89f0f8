namespace ParkGuide.Places;

/// <summary>Sends a route asked for this object to another one (a ride's entrance instead of its model).</summary>
public sealed class NavigationTarget : Component
{
    public SceneObject? navigationTarget;
}
