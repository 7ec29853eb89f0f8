namespace ParkGuide.Tracking;

/// <summary>
/// What the GPS receiver needs of the walkways: a map position pulled onto the nearest walkway.
/// The route (<c>Path</c>), which keeps the walkway network, answers it.
/// </summary>
public interface IWalkwaySnap
{
    /// <summary>The nearest point of the walkways as (x, z) when one lies closer than the threshold, else the raw (x, z).</summary>
    Vec2 snapPointToPath(Vec3 rawPoint3, float threshold);
}
