using ParkGuide.MapView;
using ParkGuide.Screens;
using ParkGuide.Tracking;

namespace ParkGuide.Routing;

/// <summary>The walkway network: segments, route search, the route ribbon and snapping.</summary>
public sealed class Path : Component
{
    public sealed class Segment
    {
        public SceneObject end1;
        public SceneObject end2;

        public Segment(SceneObject end1, SceneObject end2)
        {
            this.end1 = end1;
            this.end2 = end2;
        }
    }

    public Menu? menu;
    public GpsReceiver? gpsReceiver;
    public MapCamera? mapCamera;
    public BouncingDot? bouncingDot;
    public SceneObject? pathStart;
    public SceneObject? pathEnd;
    public List<SceneObject> openList = new();
    public List<SceneObject> closedList = new();
    public List<Segment> segments = new();

    public Vec2 snapPointToPath(Vec3 rawPoint3, float threshold) => throw new NotImplementedException();
    public bool findPathFromCurrentLocationTo(SceneObject target) => throw new NotImplementedException();
    public void clearMesh() => throw new NotImplementedException();
    public void showNearestBathroom() => throw new NotImplementedException();
    public void showNearestFirstAid() => throw new NotImplementedException();
}
