namespace ParkGuide.Routing;

/// <summary>A node of the walkway network with the ordered list of nodes it leads to.</summary>
public sealed class PathNode : Component
{
    public ConnectionList connected = new();
    /// <summary>The entries of <see cref="connected"/> reached by a flight of steps; routes use them like any walkway.</summary>
    public List<SceneObject> steps = new();
    public SceneObject? parentNode;
    public float F;
    public float G;
    public float H;

    /// <summary>Adds a connection unless it is already there (an authoring aid).</summary>
    public void connectTo(SceneObject go)
    {
        if (!connected.Contains(go)) connected.Add(go);
    }

    /// <summary>Removes the first occurrence of a connection (an authoring aid).</summary>
    public void disconnectFrom(SceneObject go) => connected.Remove(go);

    /// <summary>Clears the route search's scratch fields.</summary>
    public void reset()
    {
        parentNode = null;
        F = 0;
        G = 0;
        H = 0;
    }
}
