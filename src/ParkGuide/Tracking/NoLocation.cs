namespace ParkGuide.Tracking;

/// <summary>Location switched off by the user: the app shows its no-GPS icon and never polls.</summary>
public sealed class NoLocation : LocationService
{
    public override bool IsEnabledByUser => false;

    protected override void OnStart() { }
}
