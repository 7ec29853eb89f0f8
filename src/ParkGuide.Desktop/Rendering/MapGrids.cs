namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The grids over the map a big park's first frame would otherwise build on the main thread
/// (its renderers and its place names), built by the worker that built the park, before the
/// main thread runs a frame, and handed to the window's drawing with the park. What moves
/// between the two (the first frame's start steps) reaches them through the scene's log of
/// placements, as every later move does.
/// </summary>
public sealed class MapGrids
{
    private MapGrids(Scene scene, PlacementGrid<MeshRenderer> renderers, PlacementGrid<WorldLabel> labels)
    {
        Scene = scene;
        Renderers = renderers;
        Labels = labels;
    }

    public Scene Scene { get; }
    public PlacementGrid<MeshRenderer> Renderers { get; }
    public PlacementGrid<WorldLabel> Labels { get; }

    /// <summary>
    /// Builds the grids of a scene no other thread touches yet (the one that built it, before
    /// the main thread's first frame); the task that hands the park over carries them with it.
    /// </summary>
    public static MapGrids Build(Scene scene)
    {
        var renderers = SceneRenderer.NewGrid(scene);
        renderers.Refresh();
        var labels = LabelRenderer.NewGrid(scene);
        labels.Refresh();
        return new MapGrids(scene, renderers, labels);
    }
}
