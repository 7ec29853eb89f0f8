namespace ParkGuide.Routing;

/// <summary>
/// The facility markers of each kind under "Attractions", in the scene's order, kept from call
/// to call until the scene changes; the markers are watched, so switching one off counts.
/// </summary>
internal sealed class FacilityIndex
{
    public const string AttractionsName = "Attractions";

    private readonly Dictionary<Type, SceneObject[]> _byKind = new();
    private long _sceneVersion = -1;

    public SceneObject[] Of<K>(Scene scene) where K : Component => Of(scene, typeof(K));

    public SceneObject[] Of(Scene scene, Type kind)
    {
        if (scene.Version != _sceneVersion)
        {
            _byKind.Clear();
            _sceneVersion = scene.Version;
        }
        if (_byKind.TryGetValue(kind, out var found)) return found;
        var attractions = scene.Find(AttractionsName);
        attractions?.Watch();
        // Switched-off markers are watched too, so switching one on counts as a change.
        var all = attractions?.GetComponentsInChildren<Component>(includeInactive: true).Where(kind.IsInstanceOfType).ToList() ?? new List<Component>();
        foreach (var c in all) c.SceneObject.Watch();
        found = all.Where(c => c.SceneObject.ActiveInHierarchy).Select(c => c.SceneObject).ToArray();
        _byKind[kind] = found;
        return found;
    }
}
