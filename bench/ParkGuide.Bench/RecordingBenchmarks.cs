using System.Text;
using BenchmarkDotNet.Attributes;
using ParkGuide.Tracking;

namespace ParkGuide.Bench;

/// <summary>
/// Reading a GPX recording whose track points sit inside deeply nested elements, and whose
/// points are nested in one another: the time must grow with the file's length, not with the
/// square of its depth.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    private string _gpx = "";

    [Params(10_000, 100_000)]
    public int Depth;

    [GlobalSetup]
    public void Setup()
    {
        var gpx = new StringBuilder("<gpx><trk><trkseg>");
        for (var i = 0; i < Depth; i++)
            gpx.Append(i % 10 == 0 ? $"<trkpt lat=\"50.{i % 1000:000}\" lon=\"4.2\"><time>2019-05-04T10:00:00Z</time>" : "<x>");
        for (var i = Depth - 1; i >= 0; i--) gpx.Append(i % 10 == 0 ? "</trkpt>" : "</x>");
        _gpx = gpx.Append("</trkseg></trk></gpx>").ToString();
    }

    [Benchmark]
    public int ReadNestedGpx() =>
        RecordedTrack.TryRead(_gpx, "deep.gpx", out var track, out var problem) ? track!.Points.Count : throw new InvalidOperationException(problem);
}
