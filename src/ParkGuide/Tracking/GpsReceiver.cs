using System.Collections;
using System.Globalization;
using ParkGuide.Content;
using ParkGuide.Device;
using ParkGuide.GeoRef;
using ParkGuide.Ports;

namespace ParkGuide.Tracking;

/// <summary>
/// Reads the location service every 3 seconds, judges each fix (fresh, new, inside the park),
/// carries it onto the map, snaps it onto the walkways and lets the visitor's marker glide there.
/// </summary>
public sealed class GpsReceiver : Component
{
    public IScreens? menu;
    public SceneObject? youAreHere;
    public IWalkwaySnap? path;
    public float lat;
    public float lon;
    public Vec3 displayedPosition;
    public Vec3 targetPosition;
    /// <summary>Seconds since 1970 of the poll that last accepted a new fix (64 bits: no 2038 limit).</summary>
    public long lastGpsUpdate;
    /// <summary>The last new fix lay outside the park's box: the marker stands at the front gate, stale.</summary>
    public bool outsidePark;
    /// <summary>A fix inside the park has been taken: the marker shows the guest, not the front gate.</summary>
    public bool hasPosition;

    public const float DesiredAccuracy = 0.1f;
    public const float UpdateDistance = 0.1f;
    public const int StartWaits = 30;
    public const float PollSeconds = 3f;
    public const float FreshAccuracy = 15f;
    public const double FreshAge = 30;
    public const float RingAccuracy = 40f;
    public const double NewFixMargin = 0.0001;
    public const float SnapThreshold = 0.06f;

    /// <summary>
    /// How far (scene units) a fix may lie from a walkway and still be pulled onto it. The demo
    /// park keeps <see cref="SnapThreshold"/>; a park whose scene units are larger sets its own,
    /// so the reach on the ground stays above a phone's usual error of 5 to 10 m.
    /// </summary>
    public float snapReach = SnapThreshold;
    public const float MarkerHeight = 0.05f;

    private YouAreHereDot? dot;
    private long now;
    private LocationFix lastData;

    protected override void Awake() => AndroidHelper.platform = Platform;

    protected override void Start()
    {
        menu?.hideNoGpsIcon();
        displayedPosition = targetPosition = youAreHere?.WorldPosition ?? Vec3.Zero;
        StartTask("initGps");
    }

    /// <summary>Starts the location service, waits up to 30 s for it, then polls (or gives up).</summary>
    public IEnumerator initGps()
    {
        // The next frame, so that every component has taken its start step first, whatever the
        // scene's order: the triangles are built, the marker has found its parts, the screen
        // controller has hidden its screens (and will not hide the no-GPS screen after it opens).
        yield return null;
        var location = Platform.Location;
        location.Start(DesiredAccuracy, UpdateDistance);
        Log("initGps");
        if (!location.IsEnabledByUser)
        {
            menu?.showNoGpsIcon();
            yield break;
        }
        var wait = StartWaits;
        while (location.Status == LocationStatus.Initializing && wait >= 1)
        {
            wait--;
            yield return new WaitForSeconds(1);
        }
        if (location.Status == LocationStatus.Failed)
        {
            menu?.showNoGpsScreen();
            yield break;
        }
        StartTask("pollGps");
    }

    /// <summary>Every 3 seconds: judge the last fix, and for a new one move the marker's target.</summary>
    public IEnumerator pollGps()
    {
        lat = Park.frontGateCoords.X;
        lon = Park.frontGateCoords.Y;
        dot = youAreHere?.GetComponent<YouAreHereDot>();
        while (true)
        {
            now = Platform.DeviceClock.UnixSeconds;
            lastData = Platform.Location.LastData;
            var accuracy = lastData.HorizontalAccuracy;
            Log("gps: " + now.ToString(CultureInfo.InvariantCulture) + " " + accuracy.ToString(CultureInfo.InvariantCulture));

            // A fix without a usable latitude and longitude is no fix at all.
            var usable = IsUsable(lastData);
            if (usable && lastData.Timestamp > lastGpsUpdate + NewFixMargin)
                outsidePark = IsOutsidePark(lastData.Latitude, lastData.Longitude);
            // The front gate stands in for a guest outside the box: it is no fresh position.
            if (usable && !outsidePark && accuracy < FreshAccuracy && lastData.Timestamp + FreshAge > now)
            {
                dot?.showFresh();
                menu?.hideNoGpsIcon();
            }
            else
            {
                dot?.showStale();
                menu?.showNoGpsIcon();
            }

            if (usable && lastData.Timestamp > lastGpsUpdate + NewFixMargin)
            {
                if (accuracy < FreshAccuracy) dot?.StartTask(dot.pulseSingleCo(), nameof(YouAreHereDot.pulseSingleCo));
                if (accuracy < RingAccuracy) dot?.setAccuracyDisplay(accuracy);
                lastGpsUpdate = now;
                lat = lastData.Latitude;
                lon = lastData.Longitude;
                if (outsidePark)
                {
                    lat = Park.frontGateCoords.X;
                    lon = Park.frontGateCoords.Y;
                    dot?.showStale();
                    menu?.showNoGpsIcon();
                }
                if (GpsMapping.latLonToLocal(lat, lon) is { } raw)
                {
                    var snapped = path != null ? path.snapPointToPath(raw, snapReach) : new Vec2(raw.X, raw.Z);
                    targetPosition = new Vec3(snapped.X, MarkerHeight, snapped.Y);
                    if (!outsidePark) hasPosition = true;
                }
                else
                {
                    // Nowhere on the map to put it: the marker stays where it is, stale.
                    dot?.showStale();
                }
            }
            yield return new WaitForSeconds(PollSeconds);
        }
    }

    /// <summary>Outside the box between the park's north-west and south-east corners.</summary>
    public static bool IsOutsidePark(float lat, float lon) =>
        lon < Park.parkBounds1.Y || lon > Park.parkBounds2.Y || lat < Park.parkBounds2.X || lat > Park.parkBounds1.X;

    /// <summary>Distances count from the front gate: no fix inside the park yet, or the guest is outside it.</summary>
    public bool measuresFromGate => !isPositionKnown();

    /// <summary>What is true of the position now, in a guest's words, for the no-GPS screen.</summary>
    public string positionNote()
    {
        var location = Platform.Location;
        if (!location.IsEnabledByUser || location.Status == LocationStatus.Failed)
            return NoLocationNote;
        if (outsidePark)
            return "You seem to be outside the park, so the map shows you at the front gate and measures " +
                   "distances from there. Once you are inside, your dot follows you again.";
        var fix = location.LastData;
        if (!hasPosition || !IsUsable(fix) || fix.Timestamp <= 0)
            return "Your phone has not given a position yet. Until it does, distances are measured from the front gate.";
        var age = Platform.DeviceClock.UnixSeconds - fix.Timestamp;
        if (age >= FreshAge)
            return "There is no recent position: the last one came " + Ago(age) + ", so the grey dot shows " +
                   "where you were then and distances count from there. Step into the open to get a new one.";
        if (fix.HorizontalAccuracy >= FreshAccuracy)
            return "Your position is rough (within about " + MathF.Round(fix.HorizontalAccuracy).ToString(CultureInfo.InvariantCulture) +
                   " m), so the dot may be off by a few steps.";
        return "Your position is up to date.";
    }

    public const string NoLocationNote =
        "Your phone is not sharing its location, so the map cannot show where you are. " +
        "Turn on location (GPS) in your phone's settings to see yourself on the map and get walking directions.";

    private static string Ago(double seconds)
    {
        var minutes = (int)Math.Round(seconds / 60);
        return minutes < 1 ? "less than a minute ago"
            : minutes == 1 ? "a minute ago"
            : minutes.ToString(CultureInfo.InvariantCulture) + " minutes ago";
    }

    /// <summary>Latitude and longitude are numbers within ±90 and ±180.</summary>
    public static bool IsUsable(LocationFix fix) =>
        float.IsFinite(fix.Latitude) && float.IsFinite(fix.Longitude) &&
        MathF.Abs(fix.Latitude) <= 90f && MathF.Abs(fix.Longitude) <= 180f;

    /// <summary>The marker closes the gap to its target by the frame time's share of it.</summary>
    protected override void Update()
    {
        var k = Math.Clamp(Platform.Clock.DeltaTime, 0f, 1f);
        displayedPosition = displayedPosition + (targetPosition - displayedPosition) * k;
        if (youAreHere != null) youAreHere.WorldPosition = displayedPosition;
    }

    private void Log(string line)
    {
        MyDebug.log(line);
        Platform.Log.Write(line);
    }

    /// <summary>
    /// The marker shows a position the guest's phone gave inside the park (however old); not
    /// before the first such fix, nor while an outside fix has it standing in at the front gate.
    /// </summary>
    public bool isPositionKnown() => hasPosition && !outsidePark;

    public Vec3 getDisplayedPosition() => displayedPosition;

    /// <summary>Great-circle distance in feet and initial bearing in degrees (clockwise from north).</summary>
    public static void distanceAndBearingBetweenPoints(Vec2 pHere, Vec2 pTarget, out float distance, out float bearing)
    {
        const float toRadians = 0.017453292f;
        float phi1 = pHere.X * toRadians, lambda1 = pHere.Y * toRadians;
        float phi2 = pTarget.X * toRadians, lambda2 = pTarget.Y * toRadians;
        var sinHalfPhi = MathF.Sin((phi2 - phi1) / 2f);
        var sinHalfLambda = MathF.Sin((lambda2 - lambda1) / 2f);
        var a = sinHalfPhi * sinHalfPhi + MathF.Cos(phi1) * MathF.Cos(phi2) * (sinHalfLambda * sinHalfLambda);
        distance = 2f * MathF.Atan2(MathF.Sqrt(a), MathF.Sqrt(1f - a)) * 20902232f;
        bearing = MathF.Atan2(MathF.Sin(lambda2 - lambda1) * MathF.Cos(phi2),
            MathF.Cos(phi1) * MathF.Sin(phi2) - MathF.Sin(phi1) * MathF.Cos(phi2) * MathF.Cos(lambda2 - lambda1)) * 57.29578f;
    }
}
