using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Rendering;

/// <summary>Draws the object as a shape or a mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    public ShapeKind Shape { get; set; } = ShapeKind.Box;
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();

    /// <summary>Draw order among transparent and flat things: higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    protected internal override void OnCloned() => Material = Material.Copy();
}
