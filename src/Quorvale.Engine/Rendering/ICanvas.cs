using System.Numerics;

namespace Quorvale.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Vector drawing for art made in code. Coordinates are the picture's own pixels with the origin
/// at the top left and y pointing down, as art is usually laid out.
/// </summary>
public interface ICanvas
{
    float Width { get; }
    float Height { get; }
    void Clear(Color4 color);
    void FillRect(float x, float y, float w, float h, Color4 color);
    void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color);
    void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color);
    void FillCircle(float cx, float cy, float radius, Color4 color);
    void StrokeCircle(float cx, float cy, float radius, float thickness, Color4 color);
    void FillEllipse(float cx, float cy, float rx, float ry, Color4 color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color);
    /// <summary>A convex polygon, or any polygon that is star-shaped around its first point.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color4 color);
    void Line(Vector2 a, Vector2 b, float thickness, Color4 color);
    /// <summary>Text whose top edge is at <paramref name="y"/>; x is its left edge, centre or right edge by <paramref name="align"/>.</summary>
    void Text(string text, float x, float y, float size, Color4 color, TextAlign align = TextAlign.Left, bool bold = false);
    Vector2 MeasureText(string text, float size, bool bold = false);
}
