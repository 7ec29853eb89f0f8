namespace ParkGuide.MapView;

/// <summary>The map camera: pans, zooms, springs back into bounds measured from its own view.</summary>
public sealed class MapCamera : Component
{
    public float minX;
    public float maxX;
    public float minZ;
    public float maxZ;
    public float minY = 0.8f;
    public float maxY = 3f;
    public float viewDz;
    public float ssx = 1;
    public float ssz = 1;
    public GestureDetector? gestureDetector;
    public Vec2 autoScrollTarget;
    public bool midAutoScroll;

    public void calculateCameraBounds() => throw new NotImplementedException();
    public void autoScrollTo(float x, float y) => throw new NotImplementedException();
    public void autoScrollTo(Vec2 target) => autoScrollTo(target.X, target.Y);
}
