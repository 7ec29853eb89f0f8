using ParkGuide.MapView;
using ParkGuide.Ports;
using ParkGuide.Tracking;

namespace ParkGuide.Routing;

/// <summary>The walkway network: segments, route search, the route ribbon and snapping.</summary>
public sealed partial class Path : Component, IWalkwaySnap
{
    public sealed class Segment
    {
        public SceneObject end1;
        public SceneObject end2;

        public Segment(SceneObject end1, SceneObject end2)
        {
            this.end1 = end1;
            this.end2 = end2;
        }
    }

    /// <summary>The tag of the node from which the walkway pieces are walked at start-up.</summary>
    public const string PathTag = "Path";

    public IScreens? menu;
    public GpsReceiver? gpsReceiver;
    public MapCamera? mapCamera;
    public BouncingDot? bouncingDot;
    public SceneObject? pathStart;
    public SceneObject? pathEnd;
    public List<SceneObject> openList = new();
    public List<SceneObject> closedList = new();
    public List<Segment> segments = new();

    // The segment list read at start-up is read again once the network has changed (a node
    // switched on or off, added, removed or moved, a connection changed); the grid over it is
    // built again when the list or the network changed.
    private bool _segmentsRead;
    private (long Watched, long Nodes, long Tags) _segmentsVersion;
    private SegmentGrid? _segmentGrid;
    private List<Segment>? _gridSegments;
    private int _gridSegmentCount;

    protected override void Start()
    {
        populateSegments();
        _segmentsRead = true;
    }

    /// <summary>The visitor's displayed position (the origin while no receiver is wired).</summary>
    private Vec3 VisitorPosition => gpsReceiver?.getDisplayedPosition() ?? Vec3.Zero;

    /// <summary>
    /// Walks the network breadth first from the first node tagged "Path" and records every
    /// connection to a node not yet walked. A node waiting in the queue more than once is walked
    /// only the first time: walking it again would add nothing but copies of pieces already
    /// recorded, and on a network with many loops the copies multiply without end.
    /// </summary>
    private void populateSegments()
    {
        segments.Clear();
        // Indexing the network watches every node and its connections, so changes to them count.
        PathNetwork.For(Scene);
        _segmentsVersion = SegmentsVersion;
        var tagged = Scene.FindWithTag(PathTag);
        if (tagged.Count == 0) return;
        var current = tagged[0].GetComponent<PathNode>();
        var visited = new HashSet<SceneObject>();
        var queue = new Queue<SceneObject>();
        while (current != null)
        {
            visited.Add(current.SceneObject);
            foreach (var entry in current.connected)
            {
                // A node switched off (or gone) is no walkway to snap onto.
                if (entry == null || visited.Contains(entry) || entry.IsDestroyed || !entry.ActiveInHierarchy) continue;
                entry.Watch();
                segments.Add(new Segment(current.SceneObject, entry));
                queue.Enqueue(entry);
            }
            current = null;
            while (current == null && queue.Count > 0)
            {
                var next = queue.Dequeue();
                if (!visited.Contains(next)) current = next.GetComponent<PathNode>();
            }
        }
    }

    /// <summary>
    /// Pulls a map position onto the nearest walkway piece closer than the threshold; returns
    /// (x, z), unchanged when no piece is that close.
    /// </summary>
    public Vec2 snapPointToPath(Vec3 rawPoint3, float threshold)
    {
        var p = new Vec2(rawPoint3.X, rawPoint3.Z);
        segmentGrid().Snap(p, threshold, out var snapped);
        return snapped;
    }

    /// <summary>Moves when the walkways or the tags change (the walk starts at the first node tagged "Path").</summary>
    private (long, long, long) SegmentsVersion => (Scene.WatchedVersion, Scene.ChangesOf<PathNode>(), Scene.TagVersion);

    /// <summary>The grid over the segment list, read again and built again when the network changed.</summary>
    private SegmentGrid segmentGrid()
    {
        if (_segmentsRead && SegmentsVersion != _segmentsVersion)
        {
            populateSegments();
            _segmentGrid = null;
        }
        if (_segmentGrid == null || _gridSegments != segments || _gridSegmentCount != segments.Count)
        {
            var a = new Vec2[segments.Count];
            var b = new Vec2[segments.Count];
            for (var i = 0; i < segments.Count; i++)
            {
                var e1 = segments[i].end1.WorldPosition;
                var e2 = segments[i].end2.WorldPosition;
                a[i] = new Vec2(e1.X, e1.Z);
                b[i] = new Vec2(e2.X, e2.Z);
                segments[i].end1.Watch();
                segments[i].end2.Watch();
            }
            _segmentGrid = new SegmentGrid(a, b);
            _gridSegments = segments;
            _gridSegmentCount = segments.Count;
            // Watching the ends is no change; what the grid was built from is this version.
            if (_segmentsRead) _segmentsVersion = SegmentsVersion;
        }
        return _segmentGrid;
    }

    /// <summary>
    /// Distance in the map plane from the point to the piece, and the piece's nearest point.
    /// A piece whose ends share x and z gives NaN, which never wins a comparison.
    /// </summary>
    private static float closestPointOnSegment(Segment segment, Vec2 pTest, out Vec2 closestPoint)
    {
        var e1 = segment.end1.WorldPosition;
        var e2 = segment.end2.WorldPosition;
        return closestPointOnSegment(new Vec2(e1.X, e1.Z), new Vec2(e2.X, e2.Z), pTest, out closestPoint);
    }

    /// <summary>The same for a piece from a to b given in the map plane.</summary>
    internal static float closestPointOnSegment(Vec2 a, Vec2 b, Vec2 pTest, out Vec2 closestPoint)
    {
        var t = Vec2.Dot(pTest - a, b - a) / Vec2.Dot(b - a, b - a);
        if (t < 0 || t > 1)
        {
            closestPoint = Vec2.DistanceSquared(pTest, a) < Vec2.DistanceSquared(pTest, b) ? a : b;
            return Vec2.Distance(closestPoint, pTest);
        }
        closestPoint = a + t * (b - a);
        return Vec2.Distance(closestPoint, pTest);
    }
}
