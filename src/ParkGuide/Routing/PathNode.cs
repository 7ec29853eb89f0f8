namespace ParkGuide.Routing;

/// <summary>A node of the walkway network with the ordered list of nodes it leads to.</summary>
public sealed class PathNode : Component
{
    public List<SceneObject> connected = new();
    public SceneObject? parentNode;
    public float F;
    public float G;
    public float H;
}
