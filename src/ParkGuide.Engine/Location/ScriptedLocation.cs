namespace ParkGuide.Engine.Location;

/// <summary>A location service a test drives by hand: permission, status and fixes.</summary>
public sealed class ScriptedLocation : LocationService
{
    public bool Enabled { get; set; } = true;
    public override bool IsEnabledByUser => Enabled;

    /// <summary>The status the service takes when started (Initializing keeps it waiting).</summary>
    public LocationStatus StatusOnStart { get; set; } = LocationStatus.Running;

    public int StartCount { get; private set; }

    protected override void OnStart()
    {
        StartCount++;
        Status = StatusOnStart;
    }

    public void SetStatus(LocationStatus status) => Status = status;

    public void SetFix(LocationFix fix) => Publish(fix);
}
