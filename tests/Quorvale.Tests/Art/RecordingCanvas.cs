/*
 * Stands in for a real drawing surface in tests: each ICanvas drawing call becomes a DrawOp with a
 * colour, a bounding box and a closure that says whether a point is covered. Record sizes a canvas
 * to the sprite and draws it once, after which a test reads Ops, Faults or ColourAt. Shapes reach
 * Ops through Add, point lists pass through AddPoints first, and text appends its own op. Ops
 * stays in call order, and ColourAt relies on that order to find the topmost paint.
 */
using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Tools;

namespace Quorvale.Tests.Art;

/// <summary>One recorded drawing call: its kind, colour, bounding box and, for text, what it said.</summary>
public sealed record DrawOp(string Kind, Color4 Colour, float MinX, float MinY, float MaxX, float MaxY, Func<Vector2, bool> Covers)
{
    /// <summary>
    /// Null for every kind but "text"; the Text method sets it together with TextSize.
    /// </summary>
    public string? Text { get; init; }
    public float TextSize { get; init; }
    public float Height => MaxY - MinY;
    public float Width => MaxX - MinX;
}

/// <summary>
/// A canvas that keeps every call with its extent and a coverage test, so tests can ask where a
/// picture paints and in which colour. Strokes are centred on their outline; text covers the rows
/// its glyphs paint (cap height to descender) and is as wide as DejaVu Sans sets it. Polygons are filled as the fan from their first point,
/// the way the GPU renderer fills them, and a fan that folds over itself is recorded as a fault.
/// </summary>
public sealed class RecordingCanvas(float width, float height) : ICanvas
{
    public float Width { get; } = width;
    public float Height { get; } = height;
    public List<DrawOp> Ops { get; } = [];
    /// <summary>
    /// Problems are collected here instead of thrown, so one drawing runs to its end and can report
    /// several.
    /// </summary>
    public List<string> Faults { get; } = [];

    public static RecordingCanvas Record(Sprite sprite)
    {
        var canvas = new RecordingCanvas(sprite.Width, sprite.Height);
        sprite.Draw(canvas);
        return canvas;
    }

    /// <summary>
    /// Earlier ops are kept; the clear hides them only because it comes later in Ops and covers
    /// every point.
    /// </summary>
    public void Clear(Color4 color) => Add("clear", color, 0, 0, Width, Height, _ => true);

    /// <summary>
    /// All four edges count as covered, so two touching rectangles share their border and the later
    /// one wins in ColourAt.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Color4 color) =>
        Add("rect", color, x, y, x + w, y + h, p => p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color) =>
        Add("roundrect", color, x, y, x + w, y + h, p => InRoundedRect(p, x, y, w, h, radius));

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color)
    {
        // Half the stroke lies on each side of the outline: x = 10, w = 20, thickness 4 paints
        // from 8 to 12 and from 28 to 32. If the thickness exceeds w or h, the inner box has a
        // negative side and contains no point, so the whole outer box is covered.
        var t = thickness / 2;
        Add("strokerect", color, x - t, y - t, x + w + t, y + h + t, p =>
            InRoundedRect(p, x - t, y - t, w + thickness, h + thickness, radius + t) &&
            !InRoundedRect(p, x + t, y + t, w - thickness, h - thickness, MathF.Max(0, radius - t)));
    }

    public void FillCircle(float cx, float cy, float radius, Color4 color) =>
        Add("circle", color, cx - radius, cy - radius, cx + radius, cy + radius, p => Vector2.Distance(p, new(cx, cy)) <= radius);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color4 color)
    {
        var r = radius + thickness / 2;
        // A radius of 10 with thickness 4 covers distances 8 to 12 from the centre.
        Add("strokecircle", color, cx - r, cy - r, cx + r, cy + r, p => MathF.Abs(Vector2.Distance(p, new(cx, cy)) - radius) <= thickness / 2);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Color4 color) =>
        Add("ellipse", color, cx - rx, cy - ry, cx + rx, cy + ry, p =>
            MathF.Pow((p.X - cx) / rx, 2) + MathF.Pow((p.Y - cy) / ry, 2) <= 1);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) =>
        AddPoints("triangle", color, [a, b, c], p => InTriangle(p, a, b, c));

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color4 color)
    {
        // A lambda can't capture a span, and the coverage test runs long after this call, so the
        // points are copied.
        var pts = points.ToArray();
        if (pts.Length < 3)
        {
            Faults.Add($"polygon with {pts.Length} points");
            return;
        }
        // A fan from the first point covers the polygon only if every triangle turns the same way.
        int positive = 0, negative = 0;
        for (var i = 1; i + 1 < pts.Length; i++)
        {
            // The sign gives the turn of each fan triangle. The square (0,0), (10,0), (10,10),
            // (0,10) gives 100 twice, so it doesn't fold; values within 0.001 of zero are nearly
            // flat triangles and count for neither side.
            var cross = Cross(pts[i] - pts[0], pts[i + 1] - pts[0]);
            if (cross > 1e-3f) positive++;
            else if (cross < -1e-3f) negative++;
        }
        // A folding polygon is still recorded below, so its coverage can be asked for as well.
        if (positive > 0 && negative > 0) Faults.Add($"polygon of {pts.Length} points folds: it is not star-shaped around its first point");
        AddPoints("polygon", color, pts, p =>
        {
            for (var i = 1; i + 1 < pts.Length; i++)
                if (InTriangle(p, pts[0], pts[i], pts[i + 1])) return true;
            return false;
        });
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color)
    {
        var t = thickness / 2;
        Add("line", color, MathF.Min(a.X, b.X) - t, MathF.Min(a.Y, b.Y) - t, MathF.Max(a.X, b.X) + t, MathF.Max(a.Y, b.Y) + t, p =>
        {
            var ab = b - a;
            // Finds the nearest point of the segment as a fraction from a to b. Clamping to 0..1
            // gives round ends, and the 1e-6 floor avoids dividing by zero when a equals b, which
            // then covers a disc of radius t.
            var u = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            return Vector2.Distance(p, a + ab * u) <= t;
        });
    }

    public void Text(string text, float x, float y, float size, Color4 color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var w = MeasureText(text, size, bold).X;
        // x is the anchor, not always the left edge: with x = 100 and a width of 40, centred text
        // starts at 80 and right-aligned text at 60.
        var left = align switch { TextAlign.Center => x - w / 2, TextAlign.Right => x - w, _ => x };
        var (top, bottom) = DejaVuMetrics.InkRows(text, size);
        top += y;
        bottom += y;
        // Built here and not through Add, which has no way to set the init-only Text and TextSize.
        Ops.Add(new DrawOp("text", color, left, top, left + w, bottom, p => p.X >= left && p.X <= left + w && p.Y >= top && p.Y <= bottom)
        {
            Text = text,
            TextSize = size,
        });
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => DejaVuMetrics.Measure(text, size, bold);

    /// <summary>The colour painted last at a point, or none.</summary>
    public Color4? ColourAt(Vector2 p)
    {
        // Walks backwards so the latest paint wins. Fully transparent ops are skipped; a
        // half-transparent one returns its own colour, not a blend.
        for (var i = Ops.Count - 1; i >= 0; i--)
            if (Ops[i].Colour.A > 0 && Ops[i].Covers(p)) return Ops[i].Colour;
        return null;
    }

    private void Add(string kind, Color4 colour, float minX, float minY, float maxX, float maxY, Func<Vector2, bool> covers)
    {
        // One NaN or infinity makes the whole sum non-finite, so a single test covers all four
        // bounds. The op is recorded either way.
        if (!float.IsFinite(minX + minY + maxX + maxY)) Faults.Add($"{kind} has a coordinate that is not a number");
        Ops.Add(new DrawOp(kind, colour, minX, minY, maxX, maxY, covers));
    }

    private void AddPoints(string kind, Color4 colour, Vector2[] pts, Func<Vector2, bool> covers)
    {
        // The extremes are replaced by the first point. MathF.Min and Max pass NaN on, so a bad
        // point reaches the check in Add.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        Add(kind, colour, minX, minY, maxX, maxY, covers);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // A point is inside when it lies on the same side of all three edges, whichever way the
        // triangle winds. Zeros count for both sides, so points on an edge are covered.
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }

    private static bool InRoundedRect(Vector2 p, float x, float y, float w, float h, float r)
    {
        if (p.X < x || p.X > x + w || p.Y < y || p.Y > y + h) return false;
        // Caps the radius at half the shorter side. Without this a 20 by 10 box with radius 8
        // would clamp y between y + 8 and y + 2, and Math.Clamp throws when its bounds are
        // reversed.
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        // The nearest point of the box shrunk by r; only near a corner can the distance to it
        // exceed r.
        var cx = Math.Clamp(p.X, x + r, x + w - r);
        var cy = Math.Clamp(p.Y, y + r, y + h - r);
        return Vector2.Distance(p, new Vector2(cx, cy)) <= r;
    }
}
