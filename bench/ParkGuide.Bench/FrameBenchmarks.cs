using BenchmarkDotNet.Attributes;

namespace ParkGuide.Bench;

/// <summary>
/// The frame loop over a map-sized scene: groups of objects in a hierarchy, every object with a
/// per-frame step, every fourth with two tasks (a timed pulse and a per-frame loop), and a few
/// look-ups per frame as the app makes them. The baseline is a frame of an empty scene, so the
/// ratio column reads as "frames of the park scene per empty frame" within one run.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Scene _empty = null!;
    private Scene _park = null!;

    [Params(1000, 4000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _empty = BenchWorld.EmptyBaseline();

        _park = BenchWorld.NewScene();
        const int perGroup = 50;
        SceneObject? group = null;
        for (var i = 0; i < Objects; i++)
        {
            if (i % perGroup == 0) group = _park.CreateObject($"Group{i / perGroup}");
            var o = _park.CreateObject($"Thing{i}", group);
            o.Tag = i % 10 == 0 ? "Path" : "";
            o.LocalPosition = new System.Numerics.Vector3(i % 100, 0, i / 100f);
            var s = o.AddComponent<Spinner>();
            s.WithTasks = i % 4 == 0;
            if (i % 20 == 0) o.AddComponent<BoxCollider>();
        }
        _park.FinishBuilding();
        for (var i = 0; i < 120; i++) _park.Frame(1f / 60);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Frame(1f / 60);

    [Benchmark]
    public void ParkFrame() => _park.Frame(1f / 60);

    /// <summary>A frame plus what the screens and the tap handling look up in it.</summary>
    [Benchmark]
    public int ParkFrameWithLookups()
    {
        _park.Frame(1f / 60);
        var n = _park.FindWithTag("Path").Count;
        n += _park.Find("Thing" + (Objects - 1)) != null ? 1 : 0;
        var cameraRay = new Ray(new System.Numerics.Vector3(50, 10, -5), System.Numerics.Vector3.Normalize(new(0, -1, 1)));
        if (Physics.Raycast(_park, cameraRay, out _)) n++;
        return n;
    }
}
