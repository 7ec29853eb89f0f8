using ParkGuide.Engine.SceneGraph;

namespace ParkGuide.Engine.Rendering;

/// <summary>Draws the object as a shape or a mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private ShapeKind _shape = ShapeKind.Box;
    private Mesh? _mesh;

    // A new shape or mesh changes where the renderer reaches on the map.
    public ShapeKind Shape
    {
        get => _shape;
        set { if (_shape != value) { _shape = value; NoteExtentChanged(); } }
    }

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (!ReferenceEquals(_mesh, value)) { _mesh = value; NoteExtentChanged(); } }
    }
    public Material Material { get; set; } = new();

    /// <summary>Draw order among transparent and flat things: higher draws later (on top).</summary>
    public int SortOrder { get; set; }

    protected internal override void OnCloned() => Material = Material.Copy();
}
