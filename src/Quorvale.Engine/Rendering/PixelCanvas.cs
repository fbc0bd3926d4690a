/*
 * Rasterises shapes on the CPU into a float buffer, four values per pixel, top row first. Shape
 * methods come down to a bounding box and an inside test, both in picture units, which Fill
 * samples and blends over what is already there, so later shapes lie on top. Paint sizes a canvas
 * for a sprite and runs its drawing routine on it. ToRgba then turns the buffer into bytes in the
 * layout ImageFiles.Png takes, together with PixelWidth and PixelHeight.
 */
using System.Numerics;

namespace Quorvale.Engine.Rendering;

/// <summary>
/// A canvas that paints into memory without a GPU, for pictures that leave the game as files (the
/// application icon). Each pixel takes 4 x 4 samples, so edges are smooth. Strokes lie centred on
/// the outline. Text is not supported: pictures painted here are made of shapes.
/// </summary>
public sealed class PixelCanvas : ICanvas
{
    private const int Samples = 4;
    private readonly float[] _rgba; // premultiplied
    private readonly float _scale;

    /// <param name="width">Picture width in its own units.</param>
    /// <param name="height">Picture height in its own units.</param>
    /// <param name="pixelsPerUnit">Pixels painted per unit.</param>
    public PixelCanvas(float width, float height, float pixelsPerUnit = 1)
    {
        Width = width;
        Height = height;
        _scale = pixelsPerUnit;
        // Rounded up so a partly covered last column is kept, and at least 1: a width of 10.2 at 2
        // pixels per unit is 20.4, which becomes 21.
        PixelWidth = Math.Max(1, (int)MathF.Ceiling(width * pixelsPerUnit));
        PixelHeight = Math.Max(1, (int)MathF.Ceiling(height * pixelsPerUnit));
        _rgba = new float[PixelWidth * PixelHeight * 4];
    }

    public float Width { get; }
    public float Height { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>Paints a sprite at the given size in pixels (its longer side), keeping its proportions.</summary>
    public static PixelCanvas Paint(Sprite sprite, int pixels)
    {
        // The longer side sets the scale: a 200 x 100 sprite at 50 pixels gets 0.25 pixels per
        // unit and becomes 50 x 25.
        var canvas = new PixelCanvas(sprite.Width, sprite.Height, pixels / MathF.Max(sprite.Width, sprite.Height));
        sprite.Draw(canvas);
        return canvas;
    }

    /// <summary>The picture as straight (not premultiplied) 8-bit RGBA rows, top row first.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            float a = _rgba[i + 3];
            // Dividing by alpha undoes the premultiplying; a fully transparent pixel has no colour
            // to recover and comes out as zeros instead of dividing by zero.
            float unpremultiply = a > 0 ? 1 / a : 0;
            for (int k = 0; k < 3; k++) bytes[i + k] = ToByte(_rgba[i + k] * unpremultiply);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>
    /// The clamp catches values a little over 1 from rounding, and colours outside 0..1, which
    /// would otherwise wrap round in the cast to byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>
    /// Overwrites alpha too, so unlike a fill it can make painted pixels transparent again.
    /// </summary>
    public void Clear(Color4 color)
    {
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            _rgba[i] = color.R * color.A;
            _rgba[i + 1] = color.G * color.A;
            _rgba[i + 2] = color.B * color.A;
            _rgba[i + 3] = color.A;
        }
    }

    /// <summary>
    /// Right and bottom edges are left out, so two rectangles sharing an edge never both claim a
    /// sample lying on it.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Color4 color) =>
        Fill(x, y, x + w, y + h, color, (px, py) => px >= x && px < x + w && py >= y && py < y + h);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color) =>
        Fill(x, y, x + w, y + h, color, (px, py) => RoundedRectDistance(px, py, x, y, w, h, radius) <= 0);

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color)
    {
        float half = thickness / 2;
        // The box grows by half the thickness because the outer half of the stroke lies beyond the
        // rectangle.
        Fill(x - half, y - half, x + w + half, y + h + half, color,
            (px, py) => MathF.Abs(RoundedRectDistance(px, py, x, y, w, h, radius)) <= half);
    }

    public void FillCircle(float cx, float cy, float radius, Color4 color) => FillEllipse(cx, cy, radius, radius, color);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color4 color)
    {
        // Radius 10 with thickness 4 paints distances 8 to 12. A thickness over twice the radius
        // makes inner negative, which gives a full disc.
        float outer = radius + thickness / 2, inner = radius - thickness / 2;
        Fill(cx - outer, cy - outer, cx + outer, cy + outer, color, (px, py) =>
        {
            float d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
            return d <= outer && d >= inner;
        });
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Color4 color)
    {
        // The test below divides by both radii, so an empty ellipse must leave here; FillCircle
        // relies on this too.
        if (rx <= 0 || ry <= 0) return;
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, color, (px, py) =>
        {
            float dx = (px - cx) / rx, dy = (py - cy) / ry;
            return dx * dx + dy * dy <= 1;
        });
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) => FillPolygon([a, b, c], color);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color4 color)
    {
        if (points.Length < 3) return;
        // A lambda cannot capture a span, so the corners are copied to an array.
        var corners = points.ToArray();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in corners)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        Fill(x0, y0, x1, y1, color, (px, py) => InsidePolygon(corners, px, py));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color)
    {
        float half = thickness / 2;
        // Measuring to the nearest point of the segment gives the line round ends, and a dot when
        // both points are equal.
        Fill(MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half, color,
            (px, py) => SegmentDistance(new Vector2(px, py), a, b) <= half);
    }

    public void Text(string text, float x, float y, float size, Color4 color, TextAlign align = TextAlign.Left, bool bold = false) =>
        throw new NotSupportedException("a pixel canvas paints shapes only");

    public Vector2 MeasureText(string text, float size, bool bold = false) =>
        throw new NotSupportedException("a pixel canvas paints shapes only");

    /// <summary>Source-over blends the colour into every pixel of the box, by the share of its samples inside the shape.</summary>
    private void Fill(float left, float top, float right, float bottom, Color4 color, Func<float, float, bool> inside)
    {
        if (color.A <= 0) return;
        // Clipping to the picture keeps the buffer index in range. The box only limits the work:
        // one slightly too large changes nothing, while one too small would cut the shape off.
        int px0 = Math.Max(0, (int)MathF.Floor(left * _scale)), py0 = Math.Max(0, (int)MathF.Floor(top * _scale));
        int px1 = Math.Min(PixelWidth - 1, (int)MathF.Ceiling(right * _scale)), py1 = Math.Min(PixelHeight - 1, (int)MathF.Ceiling(bottom * _scale));
        for (int py = py0; py <= py1; py++)
        {
            for (int px = px0; px <= px1; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 x 4 grid, at 0.125, 0.375, 0.625 and
                        // 0.875 of the pixel; dividing by the scale brings them back to picture
                        // units.
                        float ux = (px + (sx + 0.5f) / Samples) / _scale, uy = (py + (sy + 0.5f) / Samples) / _scale;
                        if (inside(ux, uy)) hits++;
                    }
                }
                if (hits == 0) continue;
                // Coverage scales the opacity: an opaque colour with 8 of 16 samples inside blends
                // at 0.5.
                float a = color.A * hits / (Samples * Samples);
                int i = (py * PixelWidth + px) * 4;
                // With stored colours premultiplied, one formula serves colour and alpha alike:
                // white at 0.5 over opaque black gives 0.5 in each colour and 0.5 + 1 * 0.5 = 1 in
                // alpha.
                _rgba[i] = color.R * a + _rgba[i] * (1 - a);
                _rgba[i + 1] = color.G * a + _rgba[i + 1] * (1 - a);
                _rgba[i + 2] = color.B * a + _rgba[i + 2] * (1 - a);
                _rgba[i + 3] = a + _rgba[i + 3] * (1 - a);
            }
        }
    }

    /// <summary>Signed distance to the outline of a rounded rectangle: negative inside.</summary>
    private static float RoundedRectDistance(float px, float py, float x, float y, float w, float h, float radius)
    {
        // A radius over half the shorter side is cut to that half, which makes the short ends full
        // semicircles.
        float r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        // By symmetry one quadrant is enough: qx and qy measure from the rectangle shrunk by r on
        // each side. For a 10 x 10 box with radius 2, the centre gives -3 for both and a distance
        // of -3 - 2 = -5, while the sharp corner gives 2 for both and about 2.83 - 2 = 0.83, so it
        // is outside.
        float qx = MathF.Abs(px - (x + w / 2)) - (w / 2 - r);
        float qy = MathF.Abs(py - (y + h / 2)) - (h / 2 - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The projection onto the line, held between the two ends; a segment of no length uses t =
        // 0 and avoids dividing by zero.
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Even-odd rule, which fills convex and star-shaped polygons alike.</summary>
    private static bool InsidePolygon(Vector2[] corners, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            // Counts edges crossed to the right of the point. The first test also rules out level
            // edges, so the division by b.Y - a.Y cannot meet zero.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
