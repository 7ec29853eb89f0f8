using System.Collections;

namespace ParkGuide.MapView;

/// <summary>The map camera: pans, zooms, springs back into bounds measured from its own view.</summary>
public sealed partial class MapCamera : Component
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

    // The map's extent as seen from the camera: the ground points at the screen's corners may
    // not go past these. Each park's scene sets its own; a scene that does not keeps the demo
    // park's.
    public float minSeenX = -1.0f;
    public float maxSeenX = 9.0f;
    public float minSeenZ = -3.05f;
    public float maxSeenZ = 1.25f;
    public const float SpringBack = 0.05f;
    public const int AutoScrollSteps = 30;
    public const float AutoScrollStepSeconds = 0.02f;

    private Vec3 Position
    {
        get => SceneObject.WorldPosition;
        set => SceneObject.WorldPosition = value;
    }

    private Camera? View => GetComponent<Camera>() ?? Camera.Main(Scene);

    protected override void Start()
    {
        calculateCameraBounds();
        if (gestureDetector == null) return;
        gestureDetector.onScroll.Add(onScroll);
        gestureDetector.onPinch.Add(zoom);
    }

    /// <summary>
    /// Measures the bounds and drag scales from the ground points seen at three corners and
    /// the centre of the screen. A value whose ray meets no ground keeps its previous value.
    /// </summary>
    public void calculateCameraBounds()
    {
        var own = _ground == null;
        if (own) _ground = GroundWhileMoving();
        try { MeasureBounds(); }
        finally { if (own) _ground = null; }
    }

    // The colliders the camera looks down on, taken once for a run of casts in which only the
    // camera moves; null (cast against the live scene) when the camera's own object carries one.
    private ColliderSet? _ground;

    private ColliderSet? GroundWhileMoving() =>
        SceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count == 0 ? ColliderSet.Of(Scene) : null;

    private void MeasureBounds()
    {
        var cam = Position;
        var tl = GroundSeenAt(new Vec2(0, 1));
        var br = GroundSeenAt(new Vec2(1, 0));
        var tr = GroundSeenAt(new Vec2(1, 1));
        var c = GroundSeenAt(new Vec2(0.5f, 0.5f));
        var screen = Platform.Screen;
        if (tl is { } TL)
        {
            minX = cam.X - TL.X + minSeenX;
            maxZ = cam.Z - TL.Z + maxSeenZ;
        }
        if (tr is { } TR) maxX = cam.X - TR.X + maxSeenX;
        if (br is { } BR) minZ = cam.Z - BR.Z + minSeenZ;
        if (c is { } C) viewDz = cam.Z - C.Z;
        if (tl is { } a && br is { } b)
        {
            ssx = (a.X - b.X) / screen.Width;
            ssz = (a.Z - b.Z) / screen.Height;
        }
    }

    private Vec3? GroundSeenAt(Vec2 viewport)
    {
        var view = View;
        if (view == null) return null;
        var ray = view.ViewportPointToRay(viewport);
        var hit = default(RaycastHit);
        return (_ground?.Raycast(ray, out hit) ?? Physics.Raycast(Scene, ray, out hit)) ? hit.Point : null;
    }

    /// <summary>Pans by a drag in screen pixels; the spring-back, not this, keeps the bounds.</summary>
    public void onScroll(Vec2 delta)
    {
        var p = Position;
        p.X += delta.X * ssx;
        p.Z -= delta.Y * ssz;
        Position = p;
    }

    /// <summary>Moves the camera down by d (up when negative) within its height limits.</summary>
    public void zoom(float d)
    {
        var y = Position.Y - d;
        if (y < minY) y = minY;
        if (y > maxY) y = maxY;
        var p = Position;
        p.Y = y;
        Position = p;
        calculateCameraBounds();
    }

    /// <summary>With no finger down, closes a share of the overshoot beyond the bounds each frame.</summary>
    protected override void Update()
    {
        if (Platform.Input.PointerHeld) return;
        var p = Position;
        p.Z += (Within(p.Z, minZ, maxZ) - p.Z) * SpringBack;
        p.X += (Within(p.X, minX, maxX) - p.X) * SpringBack;
        Position = p;
    }

    public void autoScrollTo(Vec2 target) => autoScrollTo(target.X, target.Y);

    /// <summary>
    /// Glides the camera until its view centre sees the map point (x, z = y), as far as its
    /// bounds allow; a request during a glide is dropped. A camera that looks ahead stands
    /// viewDz from the ground point it centres on, so the goal is the point moved by viewDz,
    /// then clamped into the bounds.
    /// </summary>
    public void autoScrollTo(float x, float y)
    {
        if (midAutoScroll) return;
        midAutoScroll = true;
        var goal = clipToParkBounds(new Vec2(x, y + viewDz));
        autoScrollTarget = new Vec2(goal.X, goal.Y);
        StartTask(nameof(autoScrollToCo));
    }

    /// <summary>Thirty eased steps to the camera goal; a zoom made meanwhile keeps its height.</summary>
    public IEnumerator autoScrollToCo()
    {
        var start = Position;
        var goal = new Vec3(autoScrollTarget.X, start.Y, autoScrollTarget.Y);
        for (var i = 0; i < AutoScrollSteps; i++)
        {
            var s = Math.Clamp(i / (float)(AutoScrollSteps - 1), 0f, 1f);
            var t = 3 * s * s - 2 * s * s * s;
            var p = start + (goal - start) * t;
            p.Y = Position.Y;
            Position = p;
            yield return new WaitForSeconds(AutoScrollStepSeconds);
        }
        midAutoScroll = false;
    }

    /// <summary>The point clamped into the camera's bounds, as (x, z, 0).</summary>
    public Vec3 clipToParkBounds(Vec2 p) =>
        new(Within(p.X, minX, maxX), Within(p.Y, minZ, maxZ), 0);

    /// <summary>
    /// The value kept within [lo, hi]. Zoomed out far enough that the view is wider than the
    /// map's extent, the bounds cross (lo above hi): the camera then keeps to the middle of them.
    /// </summary>
    private static float Within(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : (lo + hi) / 2;
}
