namespace ParkGuide.Engine.Graphics;

/// <summary>The shapes a renderer draws. Unit sizes, scaled by the object's scale.</summary>
public enum ShapeKind
{
    /// <summary>A cube of side 1 centred on the object.</summary>
    Box,
    /// <summary>A cylinder of diameter 1 and height 1, standing on y, centred on the object.</summary>
    Cylinder,
    /// <summary>A flat disc of diameter 1 in the object's x/z plane.</summary>
    Disc,
    /// <summary>A flat square of side 1 in the object's x/z plane, facing up.</summary>
    Plane,
    /// <summary>A cone of base diameter 1 and height 1, standing on y.</summary>
    Cone,
    /// <summary>The renderer's own <see cref="MeshRenderer.Mesh"/>.</summary>
    Mesh,
}
