using System.Collections.Concurrent;
using System.Globalization;

namespace ParkGuide.LoadTest;

/// <summary>The requests of one measurement: how long each took, how many failed and how, how many were 304.</summary>
public sealed class Latencies
{
    private readonly ConcurrentQueue<double> _millis = new();
    private readonly ConcurrentDictionary<string, int> _errors = new(StringComparer.Ordinal);
    private int _notModified;

    public void Record(double millis, bool notModified = false)
    {
        _millis.Enqueue(millis);
        if (notModified) Interlocked.Increment(ref _notModified);
    }

    public void Fail(double millis, string what)
    {
        _millis.Enqueue(millis);
        _errors.AddOrUpdate(what, 1, (_, n) => n + 1);
    }

    /// <summary>The requests of several measurements as one.</summary>
    public static Latencies All(params Latencies[] parts)
    {
        var all = new Latencies();
        foreach (var part in parts)
        {
            foreach (var millis in part._millis) all._millis.Enqueue(millis);
            foreach (var (what, n) in part._errors) all._errors.AddOrUpdate(what, n, (_, m) => m + n);
            all._notModified += part._notModified;
        }
        return all;
    }

    public int Count => _millis.Count;
    public int Errors => _errors.Values.Sum();
    public int NotModified => _notModified;

    /// <summary>The worst few kinds of failure, for the report.</summary>
    public string ErrorKinds => string.Join("; ", _errors.OrderByDescending(e => e.Value).Take(3).Select(e => $"{e.Value}× {e.Key}"));

    public (double P50, double P99, double Max) Percentiles()
    {
        var sorted = _millis.ToArray();
        if (sorted.Length == 0) return (0, 0, 0);
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return (At(0.50), At(0.99), sorted[^1]);
    }

    /// <summary>One line of the report: the server, what was asked, then the figures.</summary>
    public string Row(string server, string what, double seconds)
    {
        var (p50, p99, max) = Percentiles();
        return string.Create(CultureInfo.InvariantCulture,
            $"{server,-20} {what,-10} {Count,9} {Count / seconds,9:0} {p50,8:0.00} {p99,8:0.00} {max,8:0.0} {Errors,7} {NotModified,8}");
    }

    public static string Heading(string title) =>
        $"{title,-31} {"requests",9} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7} {"304s",8}";
}
