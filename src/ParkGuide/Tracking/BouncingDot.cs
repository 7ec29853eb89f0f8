namespace ParkGuide.Tracking;

/// <summary>The marker on the destination of the current route; it throbs between 0.08 and 0.10.</summary>
public sealed class BouncingDot : Component
{
    protected override void Update()
    {
        var s = 0.08f + 0.02f * MathF.Abs(MathF.Sin(4f * Platform.Clock.Time));
        SceneObject.LocalScale = new Vec3(s, s, s);
    }
}
