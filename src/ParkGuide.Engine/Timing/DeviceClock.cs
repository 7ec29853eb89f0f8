namespace ParkGuide.Engine.Timing;

/// <summary>The device's current UTC date and time; replaceable so tests set the wall time.</summary>
public sealed class DeviceClock
{
    private readonly Func<DateTime> _utcNow;

    public DeviceClock(Func<DateTime>? utcNow = null) => _utcNow = utcNow ?? SystemUtcNow;

    // The one place that reads the machine's wall clock; everything else is handed a clock.
#pragma warning disable RS0030
    private static DateTime SystemUtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030

    public DateTime UtcNow => _utcNow();

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, the fraction dropped.</summary>
    public long UnixSeconds => (long)Math.Floor((UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>A clock that starts at a fixed moment and is moved by hand.</summary>
    public static DeviceClock Manual(DateTime startUtc, out Action<TimeSpan> advance)
    {
        var now = startUtc;
        advance = d => now += d;
        return new DeviceClock(() => now);
    }
}
