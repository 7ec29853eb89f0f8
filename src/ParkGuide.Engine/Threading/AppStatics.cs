namespace ParkGuide.Engine.Threading;

/// <summary>
/// The class-level values of one app. The app keeps a few holders at class level (its build
/// settings, the triangulation, the single image cache, the on-screen log); each keeps its
/// values in an <see cref="AppStatic{T}"/>, and those values live in the current app's set.
/// <para>
/// The current set follows the logical flow of control (an <see cref="AsyncLocal{T}"/>), not
/// the thread: a host makes a fresh set when it builds its app and enters it again before
/// every frame, so an app stepped from any thread, several apps stepped in turn on one
/// thread, and apps run side by side by parallel tests each see only their own values. Work
/// the app starts on other threads (web requests, the GPS daemon client) carries the set of
/// the flow that started it. A flow with no set entered cannot read or write a holder: it gets
/// an <see cref="InvalidOperationException"/> naming the value, never another app's.
/// </para>
/// </summary>
public sealed class AppStatics
{
    private static readonly AsyncLocal<AppStatics?> CurrentSet = new();
    private static int _slotCount;

    private object?[] _slots = new object?[Math.Max(8, Volatile.Read(ref _slotCount))];

    /// <summary>The set entered on this flow, or null when none is.</summary>
    public static AppStatics? Current => CurrentSet.Value;

    /// <summary>A new set with every holder at its first value, made current for this flow.</summary>
    public static AppStatics Fresh()
    {
        var set = new AppStatics();
        CurrentSet.Value = set;
        return set;
    }

    /// <summary>Makes this set the current one for this flow (a host does before each frame).</summary>
    public void Enter()
    {
        if (!ReferenceEquals(CurrentSet.Value, this)) CurrentSet.Value = this;
    }

    /// <summary>
    /// Leaves this flow with no set entered: what reads a holder next must enter its app first.
    /// An app's builder leaves when it is done, so the next app built on the thread cannot be
    /// read by mistake for the first.
    /// </summary>
    public static void Leave() => CurrentSet.Value = null;

    internal static AppStatics For(string value) =>
        CurrentSet.Value ?? throw new InvalidOperationException(
            $"{value} was used where no app is entered: it belongs to one app, so enter that app's values first (app.Statics.Enter(), as the host does before each frame)");

    internal static int NewSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal Box<T> Slot<T>(int slot, Func<T> first)
    {
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        if (_slots[slot] is Box<T> box) return box;
        box = new Box<T>(first());
        _slots[slot] = box;
        return box;
    }

    internal sealed class Box<T>(T value)
    {
        public T Value = value;
    }
}
