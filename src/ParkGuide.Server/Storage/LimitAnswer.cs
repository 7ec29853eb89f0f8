namespace ParkGuide.Server.Storage;

/// <summary>Whether an attempt fits its limit, and otherwise how long until the oldest one in the window leaves it.</summary>
public readonly record struct LimitAnswer(bool Allowed, TimeSpan RetryAfter)
{
    public static LimitAnswer Yes => new(true, TimeSpan.Zero);

    /// <summary>Whole seconds for a Retry-After header, at least 1.</summary>
    public int RetryAfterSeconds => Math.Max(1, (int)Math.Ceiling(RetryAfter.TotalSeconds));
}
