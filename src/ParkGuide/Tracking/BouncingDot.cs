namespace ParkGuide.Tracking;

/// <summary>The marker on the destination of the current route; it throbs.</summary>
public sealed class BouncingDot : Component
{
}
