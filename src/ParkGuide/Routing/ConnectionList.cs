using System.Collections.ObjectModel;

namespace ParkGuide.Routing;

/// <summary>
/// The ordered nodes a walkway node leads to. It counts every change to any such list, so the
/// indexed walkway network knows without looking at every node when it must be built anew.
/// </summary>
public sealed class ConnectionList : Collection<SceneObject>
{
    private static long _changes;

    /// <summary>Moves on with every change to any connection list (a new list counts as one).</summary>
    public static long Changes => Interlocked.Read(ref _changes);

    public ConnectionList() => NoteChange();

    private static void NoteChange() => Interlocked.Increment(ref _changes);

    protected override void InsertItem(int index, SceneObject item)
    {
        base.InsertItem(index, item);
        NoteChange();
    }

    protected override void SetItem(int index, SceneObject item)
    {
        base.SetItem(index, item);
        NoteChange();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        NoteChange();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        NoteChange();
    }
}
