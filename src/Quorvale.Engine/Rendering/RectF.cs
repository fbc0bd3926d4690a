/*
 * Holds an axis-aligned box and derives from its edges the hit, overlap and intersection answers,
 * which presume that width and height are not negative.
 */
namespace Quorvale.Engine.Rendering;

/// <summary>A rectangle in canvas units: (X, Y) is the bottom-left corner, y points up.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public float CenterX => X + Width / 2;
    public float CenterY => Y + Height / 2;

    public static RectF FromCenter(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);

    public bool Contains(float px, float py) => px >= X && px <= Right && py >= Y && py <= Top;

    /// <summary>
    /// Strict comparisons: boxes that only touch do not overlap, though Contains counts the edges.
    /// </summary>
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Top && o.Y < Top;

    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var t = MathF.Min(Top, o.Top);
        // Boxes that lie apart give zero size, not a negative one.
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, t - y));
    }
}
