namespace ParkGuide.Routing;

/// <summary>A node of the walkway network with the ordered list of nodes it leads to.</summary>
public sealed class PathNode : Component
{
    public ConnectionList connected = new();
    /// <summary>The entries of <see cref="connected"/> reached by a flight of steps; routes use them like any walkway.</summary>
    public List<SceneObject> steps = new();

    // The route search's scratch fields. While the node is in an indexed network that has
    // searched, and nothing was written here since, they are read from that search.
    private SceneObject? _parentNode;
    private float _f;
    private float _g;
    private float _h;
    private PathNetwork? _network;
    private int _index;
    private int _ownSerial;

    public SceneObject? parentNode
    {
        get => ReadsSearch(out var parent, out _, out _) ? parent : _parentNode;
        set { KeepScratch(); _parentNode = value; }
    }

    /// <summary>G + H: the search stores no F of its own, and the sum is the one it compared.</summary>
    public float F
    {
        get => ReadsSearch(out _, out var g, out var h) ? g + h : _f;
        set { KeepScratch(); _f = value; }
    }

    public float G
    {
        get => ReadsSearch(out _, out var g, out _) ? g : _g;
        set { KeepScratch(); _g = value; }
    }

    public float H
    {
        get => ReadsSearch(out _, out _, out var h) ? h : _h;
        set { KeepScratch(); _h = value; }
    }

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

    private bool ReadsSearch(out SceneObject? parent, out float g, out float h)
    {
        if (_network is { HasSearched: true } network && _ownSerial != network.ScratchSerial)
            return network.ReadScratch(_index, out parent, out g, out h);
        (parent, g, h) = (null, 0, 0);
        return false;
    }

    /// <summary>Takes what the fields read into the node's own, so they stay when the search's arrays change.</summary>
    internal void KeepScratch()
    {
        if (_network == null) return;
        if (ReadsSearch(out var parent, out var g, out var h))
            (_parentNode, _f, _g, _h) = (parent, g + h, g, h);
        _ownSerial = _network.ScratchSerial;
    }

    /// <summary>The indexed network this node is numbered in, if any, and its number there.</summary>
    internal PathNetwork? Network => _network;
    internal int Index => _index;

    internal void LinkTo(PathNetwork? network, int index)
    {
        _network = network;
        _index = index;
        _ownSerial = network?.ScratchSerial ?? 0;
    }

    // A copy reads the fields the node reads now, as its own.
    protected override void OnCloning() => KeepScratch();

    protected override void OnCloned() => LinkTo(null, -1);
}
