using System.Collections.ObjectModel;

namespace ParkGuide.Routing;

/// <summary>
/// The ordered nodes a walkway node leads to. Once the indexed network has read it, every
/// change to it counts as a change of its scene, so the index knows when to build itself anew
/// without looking at every node.
/// </summary>
public sealed class ConnectionList : Collection<SceneObject>
{
    private Scene? _scene;

    /// <summary>From now on a change to this list counts as a change of the scene.</summary>
    public void ReportChangesTo(Scene scene) => _scene = scene;

    private void Changed() => _scene?.NoteWatchedChange();

    protected override void InsertItem(int index, SceneObject item)
    {
        base.InsertItem(index, item);
        Changed();
    }

    protected override void SetItem(int index, SceneObject item)
    {
        base.SetItem(index, item);
        Changed();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Changed();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Changed();
    }
}
