/*
 * Holds the immutable bounds used for layout, clipping and pointer hit tests.
 */
using System.Numerics;

namespace Dozewell.Engine.UI;

/// <summary>An axis-aligned rectangle, y pointing down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Right and bottom edges are excluded, so abutting rectangles never both claim a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Intersect(Rect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        // Disjoint spans 0..10 and 20..30 give r - x = -10, clamped to width 0, which contains no
        // point.
        return new Rect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}
