namespace ParkGuide.Engine.SceneGraph;

/// <summary>
/// Work a part of the engine above the scene graph runs at two fixed points of every frame: before
/// the components' steps (the UI takes its input there) and at the very end (the UI lays out).
/// The scene keeps at most one stage of each type; see <see cref="Scene.Stage{T}"/>.
/// </summary>
public abstract class FrameStage
{
    /// <summary>Runs after work from other threads is taken in, before any component's start or step.</summary>
    protected internal abstract void BeforeSteps();

    /// <summary>Runs last, after the objects destroyed during the frame are gone.</summary>
    protected internal abstract void AfterFrame();
}
