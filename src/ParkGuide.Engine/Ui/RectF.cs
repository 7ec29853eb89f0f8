/*
 * Does the edge arithmetic for layout, clipping and hit tests; rectangles that do not meet
 * intersect to zero width or height, not a negative size.
 */
namespace ParkGuide.Engine.Ui;

/// <summary>A rectangle in window pixels, origin at the top-left, y downwards.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vec2 Center => new(X + W / 2, Y + H / 2);

    /// <summary>
    /// The right and bottom edges are outside, so an edge shared by two adjoining rectangles
    /// belongs to one.
    /// </summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(X, o.X);
        var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(Right, o.Right);
        var y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
