using System.Collections;
using ParkGuide.Engine.Services;

namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// Behaviour attached to a scene object. The frame loop calls <see cref="Awake"/> when the
/// scene is built (or the component is added to a live scene), <see cref="Start"/> on the
/// component's first frame before any per-frame step, and <see cref="Update"/> once per frame.
/// Components are compared by identity.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene => SceneObject.Scene;

    /// <summary>The platform services of the scene (clock, input, web, files, ...).</summary>
    public Platform Platform => Scene.Platform;

    /// <summary>When false the component takes no start or per-frame steps.</summary>
    public bool Enabled { get; set; } = true;

    public LifeStage Stage { get; internal set; } = LifeStage.Attached;

    /// <summary>True while the object is active in the hierarchy and the component enabled.</summary>
    public bool IsActiveAndEnabled => Enabled && _sceneObject is { ActiveInHierarchy: true, IsDestroyed: false };

    /// <summary>False once the object has been destroyed (the engine's "still exists" test).</summary>
    public bool Exists => _sceneObject is { IsDestroyed: false };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Where the scene's registry keeps this component (-1: not registered).</summary>
    internal int RegistrySlot { get; set; } = -1;

    /// <summary>The component's place among its object's components (look-ups list them in that order).</summary>
    internal int OwnerSlot { get; set; }

    /// <summary>
    /// Tells the maps of where things stand (<see cref="PlacementGrid{T}"/>) that this component now
    /// reaches elsewhere though its object has not moved (a renderer's new mesh).
    /// </summary>
    protected void NoteExtentChanged()
    {
        if (RegistrySlot >= 0) SceneObject.Scene.NotePlaced(SceneObject, withChildren: false);
    }

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.RegistrySlot = -1;
        return copy;
    }

    /// <summary>
    /// Called on a template's component just before it is copied; a component whose fields
    /// stand for values kept elsewhere takes them in here, so the copy gets them.
    /// </summary>
    protected internal virtual void OnCloning() { }

    /// <summary>
    /// Called on a clone after its references were pointed at the clone's parts; a component
    /// copies here what must not be shared with its template (materials, lists of actions).
    /// </summary>
    protected internal virtual void OnCloned() { }

    /// <summary>Creation step: runs once when the scene is built.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Start step: runs on the component's first frame, before any per-frame step.</summary>
    protected internal virtual void Start() { }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void Update() { }

    /// <summary>
    /// Starts a task owned by this component. It runs at once up to its first wait. Without a
    /// name it goes by the name of the method that made it, so it can be stopped by that name.
    /// </summary>
    public EngineTask StartTask(IEnumerator routine, string? name = null) =>
        Scene.Tasks.Start(this, routine, name ?? RoutineName(routine));

    /// <summary>The method an iterator came from ("pollGps" for the compiler's "&lt;pollGps&gt;d__12").</summary>
    private static string RoutineName(IEnumerator routine)
    {
        var typeName = routine.GetType().Name;
        var close = typeName.IndexOf('>');
        if (!typeName.StartsWith('<') || close < 2) return typeName;
        var name = typeName[1..close];
        // A local function's iterator is named "<Outer>g__Local|3_0".
        var local = typeName.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var end = typeName.IndexOf('|', local);
            if (end > local + 4) name = typeName[(local + 4)..end];
        }
        return name;
    }

    /// <summary>
    /// Starts a task by the name of one of this component's methods that takes no arguments
    /// and returns an <see cref="IEnumerator"/>.
    /// </summary>
    public EngineTask StartTask(string methodName)
    {
        System.Reflection.MethodInfo? method = null;
        // Private methods of base classes are only seen from their own type.
        for (var t = GetType(); method == null && t != null && t != typeof(Component); t = t.BaseType)
            method = t.GetMethod(methodName,
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (method == null) throw new ArgumentException($"{GetType().Name} has no task named {methodName}");
        if (method.Invoke(this, null) is not IEnumerator routine)
            throw new ArgumentException($"{GetType().Name}.{methodName} is not a task");
        return Scene.Tasks.Start(this, routine, methodName);
    }

    /// <summary>Stops every running task of this component that was started under that name.</summary>
    public void StopTask(string name) => Scene.Tasks.Stop(this, name);

    /// <summary>Stops every task of this component.</summary>
    public void StopAllTasks() => Scene.Tasks.StopAll(this);

    /// <summary>True while a task of this component with that name is running.</summary>
    public bool IsTaskRunning(string name) => Scene.Tasks.IsRunning(this, name);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(detached)"}";
}
