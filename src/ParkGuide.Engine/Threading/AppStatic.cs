namespace ParkGuide.Engine.Threading;

/// <summary>
/// One class-level value, kept per app in the current <see cref="AppStatics"/> set. Declared
/// once as a static field of its holder; each new set starts it at its first value. Read or
/// written where no app's set is entered, it throws rather than hand out another app's value.
/// </summary>
public sealed class AppStatic<T>
{
    private readonly int _slot = AppStatics.NewSlot();
    private readonly Func<T> _first;

    /// <param name="name">How errors name the value: its holder and property ("Park.PARK_NAME").</param>
    /// <param name="first">Makes the first value of a new set (called once per set, so a list is not shared).</param>
    public AppStatic(string name, Func<T> first)
    {
        Name = name;
        _first = first;
    }

    public string Name { get; }

    public T Value
    {
        get => AppStatics.For(Name).Slot(_slot, _first).Value;
        set => AppStatics.For(Name).Slot(_slot, _first).Value = value;
    }
}
