using System.Buffers;
using System.Numerics;
using Quorvale.Engine.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Shape drawing in the current target's units (y down) with premultiplied colours, the blending
/// the renderer uses everywhere. Curves get enough segments for their size on the target.
/// </summary>
public static unsafe class Draw2D
{
    private const float MaxCurveError = 0.25f; // in target units

    public static Color Premultiplied(Color4 c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static int CircleSegments(float radius)
    {
        if (radius <= MaxCurveError * 2) return 8;
        var step = 2 * MathF.Acos(1 - MaxCurveError / radius);
        return Math.Clamp((int)MathF.Ceiling(2 * MathF.PI / step), 12, 256);
    }

    public static void FillRect(float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);
    }

    public static void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0) return;
        var shortSide = MathF.Min(w, h);
        radius = MathF.Min(radius, shortSide / 2);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);
            return;
        }
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 2 * radius / shortSide, CornerSegments(radius), color);
    }

    /// <summary>
    /// A rounded rectangle whose edge fades over one pixel, for shapes drawn straight into the
    /// window (which has no multisampling): a solid body half a pixel inside the edge and a
    /// half-strength ring across it.
    /// </summary>
    public static void FillRoundedRectSmooth(float x, float y, float w, float h, float radius, Color color, float pixel)
    {
        if (w <= 2 * pixel || h <= 2 * pixel)
        {
            FillRoundedRect(x, y, w, h, radius, color);
            return;
        }
        var half = pixel / 2;
        FillRoundedRect(x + half, y + half, w - pixel, h - pixel, MathF.Max(0, radius - half), color);
        StrokeRoundedRect(x - half, y - half, w + pixel, h + pixel, radius + half, pixel, Half(color));
    }

    /// <summary>A ring just inside the edge whose outer and inner edges fade over one pixel.</summary>
    public static void StrokeRoundedRectSmooth(float x, float y, float w, float h, float radius, float thickness, Color color, float pixel)
    {
        if (thickness <= 2 * pixel || thickness * 2 >= MathF.Min(w, h))
        {
            StrokeRoundedRect(x, y, w, h, radius, thickness, color);
            return;
        }
        var half = pixel / 2;
        var faint = Half(color);
        StrokeRoundedRect(x - half, y - half, w + pixel, h + pixel, radius + half, pixel, faint);
        StrokeRoundedRect(x + half, y + half, w - pixel, h - pixel, MathF.Max(0, radius - half), thickness - pixel, color);
        var t = thickness - half;
        StrokeRoundedRect(x + t, y + t, w - 2 * t, h - 2 * t, MathF.Max(0, radius - t), pixel, faint);
    }

    private static Color Half(Color c) => new((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2), (byte)(c.A / 2));

    /// <summary>A ring of <paramref name="thickness"/> just inside the rectangle's edge.</summary>
    public static void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        if (w <= 0 || h <= 0 || thickness <= 0) return;
        var shortSide = MathF.Min(w, h);
        if (thickness * 2 >= shortSide)
        {
            FillRoundedRect(x, y, w, h, radius, color);
            return;
        }
        radius = MathF.Min(radius, shortSide / 2);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(x, y, w, h), thickness, color);
            return;
        }
        // Four bands between the corners and four quarter rings; none overlap, so translucent
        // strokes blend evenly. A ring thicker than its radius has solid corners.
        var t = thickness;
        var r = radius;
        var m = MathF.Max(r, t);
        FillRect(x + r, y, w - 2 * r, t, color);
        FillRect(x + r, y + h - t, w - 2 * r, t, color);
        FillRect(x, y + m, t, h - 2 * m, color);
        FillRect(x + w - t, y + m, t, h - 2 * m, color);
        if (t > r)
        {
            FillRect(x, y + r, r, t - r, color);
            FillRect(x, y + h - t, r, t - r, color);
            FillRect(x + w - r, y + r, r, t - r, color);
            FillRect(x + w - r, y + h - t, r, t - r, color);
        }
        var inner = MathF.Max(0, r - t);
        var seg = CornerSegments(r);
        Raylib.DrawRing(new Vector2(x + r, y + r), inner, r, 180, 270, seg, color);
        Raylib.DrawRing(new Vector2(x + w - r, y + r), inner, r, 270, 360, seg, color);
        Raylib.DrawRing(new Vector2(x + w - r, y + h - r), inner, r, 0, 90, seg, color);
        Raylib.DrawRing(new Vector2(x + r, y + h - r), inner, r, 90, 180, seg, color);
    }

    private static int CornerSegments(float radius) => Math.Max(4, CircleSegments(radius) / 4);

    public static void FillCircle(float cx, float cy, float radius, Color color)
    {
        if (radius <= 0) return;
        Raylib.DrawCircleSector(new Vector2(cx, cy), radius, 0, 360, CircleSegments(radius), color);
    }

    public static void StrokeCircle(float cx, float cy, float radius, float thickness, Color color)
    {
        if (radius <= 0 || thickness <= 0) return;
        var inner = MathF.Max(0, radius - thickness);
        Raylib.DrawRing(new Vector2(cx, cy), inner, radius, 0, 360, CircleSegments(radius), color);
    }

    public static void FillEllipse(float cx, float cy, float rx, float ry, Color color)
    {
        if (rx <= 0 || ry <= 0) return;
        int n = CircleSegments(MathF.Max(rx, ry));
        Span<Vector2> pts = stackalloc Vector2[n + 2];
        pts[0] = new Vector2(cx, cy);
        for (int i = 0; i <= n; i++)
        {
            // Counter-clockwise on screen, as raylib expects for fans.
            var a = -2 * MathF.PI * i / n;
            pts[i + 1] = new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        fixed (Vector2* p = pts) Raylib.DrawTriangleFan(p, pts.Length, color);
    }

    public static void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Raylib.DrawTriangle(a, b, c, color);

    /// <summary>A fan around the first point, scaled by <paramref name="scale"/>.</summary>
    public static void FillPolygon(ReadOnlySpan<Vector2> points, float scale, Color color)
    {
        if (points.Length < 3) return;
        Vector2[]? rented = null;
        Span<Vector2> pts = points.Length <= 256 ? stackalloc Vector2[points.Length] : (rented = ArrayPool<Vector2>.Shared.Rent(points.Length));
        for (int i = 0; i < points.Length; i++) pts[i] = points[i] * scale;
        fixed (Vector2* p = pts) Raylib.DrawTriangleFan(p, points.Length, color);
        if (rented != null) ArrayPool<Vector2>.Shared.Return(rented);
    }

    public static void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (thickness <= 0) return;
        Raylib.DrawLineEx(a, b, thickness, color);
    }
}
