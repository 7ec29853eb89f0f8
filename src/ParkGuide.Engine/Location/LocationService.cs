namespace ParkGuide.Engine.Location;

/// <summary>
/// The device's location service: started by the app, enabled or not by the user, with a
/// status and the last fix. Providers (simulated walker, recorded track, GPS daemon, a test's
/// script) derive from it. Providers that work on other threads publish through
/// <see cref="Publish"/>, which is safe to call from any thread.
/// </summary>
public abstract class LocationService
{
    private readonly object _gate = new();
    private LocationFix _last = LocationFix.None;
    private LocationStatus _status = LocationStatus.Stopped;

    /// <summary>Whether the user allows the app to use location.</summary>
    public virtual bool IsEnabledByUser => true;

    /// <summary>Whether the device has a position source switched on (the GPS provider check).</summary>
    public virtual bool HasPositionSource => IsEnabledByUser;

    public LocationStatus Status { get { lock (_gate) return _status; } protected set { lock (_gate) _status = value; } }

    public LocationFix LastData { get { lock (_gate) return _last; } }

    public float DesiredAccuracy { get; private set; }
    public float UpdateDistance { get; private set; }

    /// <summary>Starts the service. Does nothing when the user has not enabled location.</summary>
    public void Start(float desiredAccuracyMetres, float updateDistanceMetres)
    {
        DesiredAccuracy = desiredAccuracyMetres;
        UpdateDistance = updateDistanceMetres;
        if (!IsEnabledByUser || Status != LocationStatus.Stopped) return;
        Status = LocationStatus.Initializing;
        OnStart();
    }

    /// <summary>Called once when the app starts the service.</summary>
    protected abstract void OnStart();

    /// <summary>Called by the frame loop host once per frame on the main thread (for providers paced by the frame clock).</summary>
    public virtual void Tick(double unixNow) { }

    protected void Publish(LocationFix fix)
    {
        lock (_gate) _last = fix;
    }

    public virtual void Stop() => Status = LocationStatus.Stopped;
}
