using System.Numerics;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The canvas a sprite's drawing routine paints on: the picture's own units (origin top left, y
/// down) scaled by <see cref="PixelsPerUnit"/> onto the texture being rendered.
/// </summary>
public sealed class SpriteCanvas : ICanvas
{
    private readonly TextPainter text;
    private float k = 1;

    public SpriteCanvas(TextPainter text) => this.text = text;

    public float Width { get; private set; }
    public float Height { get; private set; }
    public float PixelsPerUnit => k;

    public void Begin(float width, float height, float pixelsPerUnit)
    {
        Width = width;
        Height = height;
        k = pixelsPerUnit;
    }

    public void Clear(Color4 color) => Raylib.ClearBackground(Draw2D.Premultiplied(color));

    public void FillRect(float x, float y, float w, float h, Color4 color) =>
        Draw2D.FillRect(x * k, y * k, w * k, h * k, Draw2D.Premultiplied(color));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color) =>
        Draw2D.FillRoundedRect(x * k, y * k, w * k, h * k, radius * k, Draw2D.Premultiplied(color));

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color) =>
        Draw2D.StrokeRoundedRect(x * k, y * k, w * k, h * k, radius * k, thickness * k, Draw2D.Premultiplied(color));

    public void FillCircle(float cx, float cy, float radius, Color4 color) =>
        Draw2D.FillCircle(cx * k, cy * k, radius * k, Draw2D.Premultiplied(color));

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color4 color) =>
        Draw2D.StrokeCircle(cx * k, cy * k, radius * k, thickness * k, Draw2D.Premultiplied(color));

    public void FillEllipse(float cx, float cy, float rx, float ry, Color4 color) =>
        Draw2D.FillEllipse(cx * k, cy * k, rx * k, ry * k, Draw2D.Premultiplied(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) =>
        Draw2D.FillTriangle(a * k, b * k, c * k, Draw2D.Premultiplied(color));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color4 color) =>
        Draw2D.FillPolygon(points, k, Draw2D.Premultiplied(color));

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color) =>
        Draw2D.Line(a * k, b * k, thickness * k, Draw2D.Premultiplied(color));

    public void Text(string value, float x, float y, float size, Color4 color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        if (value.Length == 0 || size <= 0) return;
        var layout = text.Layout(value, bold, float.PositiveInfinity);
        text.DrawBlock(value, layout, bold, x * k, y * k, size * k, 1, align, Draw2D.Premultiplied(color));
    }

    public Vector2 MeasureText(string value, float size, bool bold = false) => text.Measure(value, size, bold);
}
