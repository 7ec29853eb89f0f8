namespace ParkGuide.Desktop;

/// <summary>
/// Turns the fingers the window reports each frame (id and position) into touches with
/// phases: a new finger began, a finger that moved or stayed, and one that is gone ended
/// (reported once, where it was last seen).
/// </summary>
public sealed class TouchTracker
{
    private Dictionary<int, Vec2> _last = new();

    /// <param name="fingers">This frame's fingers, positions with the origin at the bottom-left.</param>
    public List<Touch> Next(IReadOnlyList<(int Id, Vec2 Position)> fingers)
    {
        var touches = new List<Touch>();
        var now = new Dictionary<int, Vec2>();
        foreach (var (id, pos) in fingers)
        {
            if (now.ContainsKey(id)) continue;
            now[id] = pos;
            var phase = !_last.TryGetValue(id, out var before) ? TouchPhase.Began
                : Vec2.DistanceSquared(before, pos) > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(id, phase, pos));
        }
        foreach (var (id, pos) in _last)
            if (!now.ContainsKey(id)) touches.Add(new Touch(id, TouchPhase.Ended, pos));
        _last = now;
        return touches;
    }
}
