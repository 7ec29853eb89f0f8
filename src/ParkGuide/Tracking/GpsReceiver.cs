using ParkGuide.Routing;
using ParkGuide.Screens;

namespace ParkGuide.Tracking;

/// <summary>Reads the location service, judges each fix and moves the visitor's marker.</summary>
public sealed class GpsReceiver : Component
{
    public Menu? menu;
    public SceneObject? youAreHere;
    public Path? path;
    public float lat;
    public float lon;
    public Vec3 displayedPosition;
    public Vec3 targetPosition;
    /// <summary>Seconds since 1970 of the poll that last accepted a new fix (64 bits: no 2038 limit).</summary>
    public long lastGpsUpdate;

    public Vec3 getDisplayedPosition() => displayedPosition;
}
