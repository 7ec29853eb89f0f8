namespace ParkGuide.Engine.Threading;

/// <summary>
/// One class-level value, kept per app in the current <see cref="AppStatics"/> set. Declared
/// once as a static field of its holder; each new set starts it at its first value.
/// </summary>
public sealed class AppStatic<T>
{
    private readonly int _slot = AppStatics.NewSlot();
    private readonly Func<T> _first;

    /// <param name="first">Makes the first value of a new set (called once per set, so a list is not shared).</param>
    public AppStatic(Func<T> first) => _first = first;

    public T Value
    {
        get => AppStatics.Current.Slot(_slot, _first).Value;
        set => AppStatics.Current.Slot(_slot, _first).Value = value;
    }
}
