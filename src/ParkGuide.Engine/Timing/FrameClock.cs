namespace ParkGuide.Engine.Timing;

/// <summary>
/// The frame clock: seconds since the app started, taken at the start of the current frame,
/// and the last frame's duration. Only the frame loop advances it, so a test steps time by hand.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the app started (single precision, as the app reads it).</summary>
    public float Time { get; private set; }

    /// <summary>Duration of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    private double _exact;

    /// <summary>
    /// The same clock summed in double precision; waits compare against it, so rounding to a
    /// float never holds a task back a frame.
    /// </summary>
    internal double ExactTime => _exact;

    internal void Advance(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "a frame cannot last less than nothing");
        DeltaTime = deltaSeconds;
        _exact += deltaSeconds;
        Time = (float)_exact;
    }
}
