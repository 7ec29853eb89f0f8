namespace ParkGuide.Tracking;

/// <summary>
/// Plays a recorded walk at its own pace: the first point when the service starts, each next one
/// after the recorded gap. Every fix is stamped with the moment it is delivered, as a live
/// receiver's would be, so an old recording still looks live. Paced by <see cref="Tick"/>.
/// </summary>
public sealed class ReplayLocation : LocationService
{
    private readonly RecordedTrack _track;
    private readonly DebugLog _log;
    private double? _startedAt;
    private int _next;

    public ReplayLocation(RecordedTrack track, DebugLog log)
    {
        _track = track;
        _log = log;
    }

    /// <summary>How many points have been delivered so far.</summary>
    public int Delivered => _next;

    protected override void OnStart() =>
        _log.Write($"location replay: {_track.Points.Count} recorded points over {_track.Points[^1].Offset:0} s");

    public override void Tick(double unixNow)
    {
        if (Status is not (LocationStatus.Initializing or LocationStatus.Running)) return;
        _startedAt ??= unixNow;
        var due = -1;
        while (_next < _track.Points.Count && _startedAt.Value + _track.Points[_next].Offset <= unixNow) due = _next++;
        if (due < 0) return;
        // After a pause longer than several gaps only the latest due point is delivered.
        var p = _track.Points[due];
        // Whole seconds, as the receiver counts them: a fix seen by two polls is then new only once.
        Publish(new LocationFix((float)p.Latitude, (float)p.Longitude, p.Accuracy, Math.Floor(unixNow)));
        Status = LocationStatus.Running;
        if (_next == _track.Points.Count) _log.Write("location replay: the recorded walk has ended; the last fix stays");
    }
}
