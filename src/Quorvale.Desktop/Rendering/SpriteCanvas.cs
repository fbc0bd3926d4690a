/*
 * Turns drawing calls made in picture units into texture pixels: positions, sizes, radii and
 * thicknesses are multiplied by one shared factor, and colours go through `Draw2D.Premultiplied`
 * before they reach Raylib, `Draw2D` or the text painter. `Begin` sets that factor and the picture
 * size, so it has to run before a sprite's drawing calls. Text goes through the shared
 * `TextPainter`, whose cached layouts are in ems and so serve every scale.
 */
using System.Numerics;
using Quorvale.Engine.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// The canvas a sprite's drawing routine paints on: the picture's own units (origin top left, y
/// down) scaled by <see cref="PixelsPerUnit"/> onto the texture being rendered.
/// </summary>
public sealed class SpriteCanvas : ICanvas
{
    private readonly TextPainter _text;
    private float _k = 1;

    public SpriteCanvas(TextPainter text) => this._text = text;

    public float Width { get; private set; }
    public float Height { get; private set; }
    public float PixelsPerUnit => _k;

    /// <summary>
    /// Only stores values: it neither clears nor selects a target, and the width and height are not
    /// used here to clip or scale.
    /// </summary>
    public void Begin(float width, float height, float pixelsPerUnit)
    {
        Width = width;
        Height = height;
        _k = pixelsPerUnit;
    }

    public void Clear(Color4 color) => Raylib.ClearBackground(Draw2D.Premultiplied(color));

    public void FillRect(float x, float y, float w, float h, Color4 color) =>
        Draw2D.FillRect(x * _k, y * _k, w * _k, h * _k, Draw2D.Premultiplied(color));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color) =>
        Draw2D.FillRoundedRect(x * _k, y * _k, w * _k, h * _k, radius * _k, Draw2D.Premultiplied(color));

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color) =>
        Draw2D.StrokeRoundedRect(x * _k, y * _k, w * _k, h * _k, radius * _k, thickness * _k, Draw2D.Premultiplied(color));

    public void FillCircle(float cx, float cy, float radius, Color4 color) =>
        Draw2D.FillCircle(cx * _k, cy * _k, radius * _k, Draw2D.Premultiplied(color));

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color4 color) =>
        Draw2D.StrokeCircle(cx * _k, cy * _k, radius * _k, thickness * _k, Draw2D.Premultiplied(color));

    public void FillEllipse(float cx, float cy, float rx, float ry, Color4 color) =>
        Draw2D.FillEllipse(cx * _k, cy * _k, rx * _k, ry * _k, Draw2D.Premultiplied(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) =>
        Draw2D.FillTriangle(a * _k, b * _k, c * _k, Draw2D.Premultiplied(color));

    /// <summary>
    /// The points go over in picture units with the factor beside them, so scaling them here too
    /// would apply it twice.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color4 color) =>
        Draw2D.FillPolygon(points, _k, Draw2D.Premultiplied(color));

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color) =>
        Draw2D.Line(a * _k, b * _k, thickness * _k, Draw2D.Premultiplied(color));

    public void Text(string text, float x, float y, float size, Color4 color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        if (text.Length == 0 || size <= 0) return;
        var layout = _text.Layout(text, bold, float.PositiveInfinity);
        // Position and size are already in pixels, hence the 1 for pixels per unit: at a factor of
        // 2, size 12 is drawn as 24.
        _text.DrawBlock(text, layout, bold, x * _k, y * _k, size * _k, 1, align, Draw2D.Premultiplied(color));
    }

    /// <summary>
    /// Stays in picture units, with no factor applied, so results can be used directly as
    /// coordinates; empty text measures zero wide and `size` high.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => _text.Measure(text, size, bold);
}
