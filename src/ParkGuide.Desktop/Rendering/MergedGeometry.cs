using System.Numerics;

namespace ParkGuide.Desktop.Rendering;

/// <summary>
/// The corners of many shapes carried to the world and laid out as the GPU takes them, with one
/// colour per corner: a merged mesh of a park's hundreds of still things, built in one pass
/// into arrays of the final size (tens of thousands of corners, so no list grows and copies).
/// </summary>
public sealed class MergedGeometry
{
    private MergedGeometry(int count)
    {
        VertexCount = count;
        Vertices = new float[count * 3];
        Normals = new float[count * 3];
        TexCoords = new float[count * 2];
        Colors = new byte[count * 4];
    }

    public int VertexCount { get; }
    public float[] Vertices { get; }
    public float[] Normals { get; }

    /// <summary>v counted from the top, as pictures are uploaded top row first.</summary>
    public float[] TexCoords { get; }

    public byte[] Colors { get; }

    /// <summary>The shapes in order, each by its local-to-world matrix (normals by its inverse transpose).</summary>
    // Run once a second or so at most, over tens of thousands of corners: compiled optimised at
    // once rather than first as quick, slow code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static MergedGeometry Build(IReadOnlyList<(ShapeData Shape, Matrix4x4 ToWorld, Raylib_cs.Color Color)> parts)
    {
        var count = 0;
        foreach (var part in parts) count += part.Shape.VertexCount;
        var g = new MergedGeometry(count);
        var at = 0;
        foreach (var (shape, toWorld, color) in parts)
        {
            Matrix4x4.Invert(toWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // Read as spans: indexing the lists through their interface cost half the build.
            var positions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shape.Positions);
            var normals = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shape.Normals);
            var uv = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shape.Uv);
            for (var i = 0; i < positions.Length; i++, at++)
            {
                var p = Vector3.Transform(positions[i], toWorld);
                var n = Vector3.TransformNormal(normals[i], normalMatrix);
                n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
                g.Vertices[at * 3] = p.X; g.Vertices[at * 3 + 1] = p.Y; g.Vertices[at * 3 + 2] = p.Z;
                g.Normals[at * 3] = n.X; g.Normals[at * 3 + 1] = n.Y; g.Normals[at * 3 + 2] = n.Z;
                g.TexCoords[at * 2] = uv[i].X; g.TexCoords[at * 2 + 1] = 1 - uv[i].Y;
                g.Colors[at * 4] = color.R; g.Colors[at * 4 + 1] = color.G; g.Colors[at * 4 + 2] = color.B; g.Colors[at * 4 + 3] = color.A;
            }
        }
        return g;
    }
}
