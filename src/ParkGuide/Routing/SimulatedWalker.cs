using ParkGuide.Content;
using ParkGuide.GeoRef;
using ParkGuide.Tracking;

namespace ParkGuide.Routing;

/// <summary>
/// A guest walking the park's walkways at walking speed, reporting a fix once a second. The
/// accuracy is mostly good (3-12 m), with a poor stretch (above 40 m) and a short stretch outside
/// the park box in every cycle of a couple of minutes, so every look of the visitor's marker
/// shows soon after the demo starts. Paced by <see cref="Tick"/> on the main thread.
/// </summary>
public sealed class SimulatedWalker : LocationService
{
    public const double WalkingSpeedMetresPerSecond = 1.4;
    private const double MetresPerFoot = 0.3048;
    private const double FixInterval = 1.0;
    /// <summary>The longest step the walker takes at once, so a paused window does not jump across the park.</summary>
    private const double MaxStepSeconds = 5.0;

    /// <summary>Fix numbers within one cycle: poor accuracy, then a stretch outside the park box.</summary>
    public const int CycleLength = 150;
    public const int PoorFrom = 45, PoorTo = 48;
    public const int OutsideFrom = 100, OutsideTo = 106;

    private readonly DebugLog _log;
    private readonly Random _random;
    private Vec2[] _nodes = [];
    private List<int>[] _links = [];
    private MapToLatLon? _toLatLon;
    private int _from, _to, _previous = -1;
    private double _along;
    private double? _lastTick;
    private double _nextFix;
    private long _fixCount;

    public SimulatedWalker(DebugLog log, int seed)
    {
        _log = log;
        _random = new Random(seed);
    }

    /// <summary>Where the guest is on the map now (x, z).</summary>
    public Vec2 MapPosition
    {
        get
        {
            if (_nodes.Length == 0) return default;
            var a = _nodes[_from];
            var b = _nodes[_to];
            var length = Vec2.Distance(a, b);
            return length <= 0 ? a : Vec2.Lerp(a, b, (float)(_along / length));
        }
    }

    /// <summary>Takes the walkway network and the survey markers of the loaded park scene.</summary>
    public void UseScene(Scene scene)
    {
        var pathNodes = scene.FindComponents<PathNode>();
        var index = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var n in pathNodes) index.TryAdd(n.SceneObject, index.Count);
        _nodes = new Vec2[index.Count];
        _links = new List<int>[index.Count];
        foreach (var (o, i) in index)
        {
            var p = o.WorldPosition;
            _nodes[i] = new Vec2(p.X, p.Z);
            _links[i] = new List<int>();
        }
        // Walk the network both ways: a guest can turn back where a connection is listed one way only.
        foreach (var n in pathNodes)
        {
            var i = index[n.SceneObject];
            foreach (var other in n.connected)
                if (index.TryGetValue(other, out var j) && j != i)
                {
                    if (!_links[i].Contains(j)) _links[i].Add(j);
                    if (!_links[j].Contains(i)) _links[j].Add(i);
                }
        }
        _toLatLon = MapToLatLon.Fit(scene.FindComponents<GpsMarker>());
        if (_toLatLon == null)
        {
            _log.Write("location sim: the park has no three survey markers off one line, so no position can be made");
            Status = LocationStatus.Failed;
            return;
        }
        if (_nodes.Length == 0)
        {
            _log.Write("location sim: the park has no walkways to walk");
            Status = LocationStatus.Failed;
            return;
        }
        _from = _to = NearestNodeToFrontGate();
        _along = 0;
        ChooseNextLeg();
        _log.Write($"location sim: a guest walks {_nodes.Length} walkway nodes from the front gate");
    }

    protected override void OnStart() { }

    public override void Tick(double unixNow)
    {
        var last = _lastTick ?? unixNow;
        _lastTick = unixNow;
        if (Status is not (LocationStatus.Initializing or LocationStatus.Running) || _toLatLon == null || _nodes.Length == 0)
        {
            _nextFix = unixNow;
            return;
        }
        Walk(Math.Clamp(unixNow - last, 0, MaxStepSeconds));
        if (unixNow < _nextFix) return;
        _nextFix = unixNow - _nextFix > MaxStepSeconds ? unixNow + FixInterval : _nextFix + FixInterval;
        Publish(NextFix(unixNow));
        Status = LocationStatus.Running;
    }

    private LocationFix NextFix(double unixNow)
    {
        var k = (int)(_fixCount++ % CycleLength);
        float accuracy;
        if (k >= PoorFrom && k < PoorTo) accuracy = 42 + (float)_random.NextDouble() * 40;
        else if (_random.NextDouble() < 0.08) accuracy = 12 + (float)_random.NextDouble() * 14;
        else accuracy = 3 + (float)_random.NextDouble() * 9;

        // A small scatter about the walkway, well inside what snapping pulls back.
        var metresPerUnit = Config.PARK_SCALE * MetresPerFoot;
        var jitter = new Vec2((float)(_random.NextDouble() - 0.5), (float)(_random.NextDouble() - 0.5)) *
                     (float)(1.0 / metresPerUnit);
        var p = MapPosition + jitter;
        var (lat, lon) = _toLatLon!.Convert(p.X, p.Y);
        if (k >= OutsideFrom && k < OutsideTo && Park.parkBounds1 != Park.parkBounds2)
        {
            // A short stretch north of the park box (as when the guest steps out past the gate).
            lat = Park.parkBounds1.X + 0.0008 + 0.0001 * (k - OutsideFrom);
        }
        // Whole seconds, as the receiver counts them: a fix seen by two polls is then new only once.
        return new LocationFix((float)lat, (float)lon, accuracy, Math.Floor(unixNow));
    }

    private void Walk(double seconds)
    {
        var metresPerUnit = Config.PARK_SCALE * MetresPerFoot;
        if (!(metresPerUnit > 0)) return;
        var distance = seconds * WalkingSpeedMetresPerSecond / metresPerUnit;
        for (var guard = 0; distance > 0 && guard < 1000; guard++)
        {
            var length = Vec2.Distance(_nodes[_from], _nodes[_to]);
            var left = length - _along;
            if (distance < left)
            {
                _along += distance;
                return;
            }
            distance -= left;
            _previous = _from;
            _from = _to;
            _along = 0;
            ChooseNextLeg();
            if (_from == _to) return; // a node with no walkway out: the guest stands there
        }
    }

    /// <summary>Picks the next walkway from the node reached, not turning back unless it is a dead end.</summary>
    private void ChooseNextLeg()
    {
        var options = _links[_from].Where(j => j != _previous).ToList();
        if (options.Count == 0) options = _links[_from];
        _to = options.Count == 0 ? _from : options[_random.Next(options.Count)];
    }

    private int NearestNodeToFrontGate()
    {
        var best = 0;
        var bestDistance = double.MaxValue;
        for (var i = 0; i < _nodes.Length; i++)
        {
            var (lat, lon) = _toLatLon!.Convert(_nodes[i].X, _nodes[i].Y);
            var d = Math.Pow(lat - Park.frontGateCoords.X, 2) + Math.Pow(lon - Park.frontGateCoords.Y, 2);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
