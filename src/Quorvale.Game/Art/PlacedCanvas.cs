/*
 * Converts drawing calls from a picture's own coordinates to those of another canvas: a position p
 * becomes offset + p * scale on each axis, and the call is passed straight on. Sizes follow the
 * two scales, while corner radii and line widths use S, the smaller one. MeasureText runs the
 * conversion backwards, so callers can lay out text in local units. Nothing is clipped here; Width
 * and Height only report the picture's size and bound Clear.
 */
using System.Numerics;
using Quorvale.Engine.Rendering;

namespace Quorvale.Game.Art;

/// <summary>
/// Draws into another canvas moved by an offset and scaled, so a card or a picture painted for its
/// own pixels can be placed anywhere inside a larger picture. With different horizontal and vertical
/// scales (a card turning over) circles become ellipses and strokes take the smaller scale.
/// </summary>
public sealed class PlacedCanvas : ICanvas
{
    private readonly ICanvas _inner;
    private readonly float _ox, _oy, _sx, _sy;

    public PlacedCanvas(ICanvas inner, float x, float y, float scale, float width, float height)
        : this(inner, x, y, scale, scale, width, height)
    {
    }

    public PlacedCanvas(ICanvas inner, float x, float y, float scaleX, float scaleY, float width, float height)
    {
        this._inner = inner;
        _ox = x;
        _oy = y;
        _sx = scaleX;
        _sy = scaleY;
        Width = width;
        Height = height;
    }

    /// <summary>Width and height of the placed picture in its own pixels.</summary>
    public float Width { get; }
    public float Height { get; }

    private float S => MathF.Min(_sx, _sy);
    private Vector2 P(Vector2 p) => new(_ox + p.X * _sx, _oy + p.Y * _sy);

    /// <summary>
    /// Paints just the placed rectangle, so clearing a placed card does not wipe the rest of the
    /// inner canvas.
    /// </summary>
    public void Clear(Color4 color) => FillRect(0, 0, Width, Height, color);

    public void FillRect(float x, float y, float w, float h, Color4 color) => _inner.FillRect(_ox + x * _sx, _oy + y * _sy, w * _sx, h * _sy, color);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color) =>
        _inner.FillRoundedRect(_ox + x * _sx, _oy + y * _sy, w * _sx, h * _sy, radius * S, color);

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color) =>
        _inner.StrokeRoundedRect(_ox + x * _sx, _oy + y * _sy, w * _sx, h * _sy, radius * S, thickness * S, color);

    public void FillCircle(float cx, float cy, float radius, Color4 color)
    {
        // Unequal scales turn the disc into an ellipse; StrokeCircle instead stays round, at the
        // smaller scale.
        if (_sx == _sy) _inner.FillCircle(_ox + cx * _sx, _oy + cy * _sy, radius * _sx, color);
        else _inner.FillEllipse(_ox + cx * _sx, _oy + cy * _sy, radius * _sx, radius * _sy, color);
    }

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color4 color) =>
        _inner.StrokeCircle(_ox + cx * _sx, _oy + cy * _sy, radius * S, thickness * S, color);

    public void FillEllipse(float cx, float cy, float rx, float ry, Color4 color) =>
        _inner.FillEllipse(_ox + cx * _sx, _oy + cy * _sy, rx * _sx, ry * _sy, color);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) => _inner.FillTriangle(P(a), P(b), P(c), color);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color4 color)
    {
        // Up to 64 points are moved in a stack buffer; longer outlines take a heap array, which
        // keeps stack use bounded.
        Span<Vector2> moved = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) moved[i] = P(points[i]);
        _inner.FillPolygon(moved, color);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color) => _inner.Line(P(a), P(b), thickness * S, color);

    public void Text(string text, float x, float y, float size, Color4 color, TextAlign align = TextAlign.Left, bool bold = false) =>
        _inner.Text(text, _ox + x * _sx, _oy + y * _sy, size * _sy, color, align, bold);

    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        // Text is sized by the vertical scale alone, so its width is divided by the horizontal
        // one: 100 inner units at _sx 0.5 report as 200 local units, which map back to 100. A zero
        // scale reports 0 instead of dividing by zero.
        var m = _inner.MeasureText(text, size * _sy, bold);
        return new Vector2(_sx == 0 ? 0 : m.X / _sx, _sy == 0 ? 0 : m.Y / _sy);
    }
}
