using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Table;

namespace Quorvale.Game.Art;

/// <summary>
/// Vector shapes for the cards and icons, built from canvas primitives. Every shape is placed by
/// the centre of its bounding box and its height, so layouts can reason in boxes.
/// </summary>
public static class Shapes
{
    // Unit outlines, made once. Each is normalised to a bounding box centred on the origin with a
    // height of 1; the first point is the fan centre that sees the whole outline.
    private static readonly Vector2[] HeartOutline = Normalise(HeartPoints(false), out HeartAspect);
    private static readonly Vector2[] SpadeBlade = Normalise(HeartPoints(true), out SpadeAspect);
    private static readonly Vector2[] DiamondOutline = Normalise(DiamondPoints(), out DiamondAspect);
    private static readonly Vector2[] StarOutline = Normalise(StarPoints(5, 1f, 0.48f, 0f), out StarAspect);

    private static readonly float HeartAspect;
    private static readonly float SpadeAspect;
    private static readonly float DiamondAspect;
    private static readonly float StarAspect;

    /// <summary>Width over height of a suit's shape.</summary>
    public static float SuitAspect(int suit) => suit switch
    {
        0 => HeartAspect,
        1 => 1.02f,
        2 => DiamondAspect,
        3 => SpadeAspect * 0.8f,
        4 => StarAspect,
        _ => 1f,
    };

    /// <summary>A suit symbol whose bounding box is centred on (cx, cy) and <paramref name="size"/> tall.</summary>
    public static void Suit(ICanvas c, int suit, float cx, float cy, float size, Color4 colour)
    {
        switch (suit)
        {
            case 0: Fan(c, HeartOutline, cx, cy, size, colour); break;
            case 1: Club(c, cx, cy, size, colour); break;
            case 2: Fan(c, DiamondOutline, cx, cy, size, colour); break;
            case 3: Spade(c, cx, cy, size, colour); break;
            case 4: Fan(c, StarOutline, cx, cy, size, colour); break;
            default: Burst(c, cx, cy, size / 2, size * 0.3f, 12, colour, 0f); break;
        }
    }

    /// <summary>A suit symbol in its own colour; the light orange star gets a dark edge so it holds on white.</summary>
    public static void SuitSymbol(ICanvas c, int suit, float cx, float cy, float size)
    {
        if (suit == (int)Suits.Stars)
        {
            var edge = MathF.Max(2f, size * 0.06f);
            Fan(c, StarOutline, cx, cy, size + 2.6f * edge, Palette.StarsEdge);
            Fan(c, StarOutline, cx, cy + edge * 0.1f, size, Palette.Stars);
            return;
        }
        Suit(c, suit, cx, cy, size, Palette.Suit(suit));
    }

    /// <summary>A star of <paramref name="points"/> points around (cx, cy), pointing up at rotation 0.</summary>
    public static void Burst(ICanvas c, float cx, float cy, float outer, float inner, int points, Color4 colour, float rotation)
    {
        var ring = StarPoints(points, outer, inner, rotation);
        Span<Vector2> pts = stackalloc Vector2[ring.Length];
        for (var i = 0; i < ring.Length; i++) pts[i] = new Vector2(cx + ring[i].X, cy + ring[i].Y);
        c.FillPolygon(pts, colour);
    }

    /// <summary>Text with a dark edge, for light ink on a light card.</summary>
    public static void EdgedText(ICanvas c, string text, float x, float y, float size, Color4 ink, Color4 edge, float width, TextAlign align)
    {
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            c.Text(text, x + MathF.Cos(a) * width, y + MathF.Sin(a) * width, size, edge, align, true);
        }
        c.Text(text, x, y, size, ink, align, true);
    }

    private static void Club(ICanvas c, float cx, float cy, float s, Color4 colour)
    {
        // Three round leaves with deep notches between them and a flared stem, so the club never
        // reads as a spade; the box spans cy - s/2 .. cy + s/2.
        var r = 0.225f * s;
        var top = new Vector2(cx, cy - 0.5f * s + r);
        var left = new Vector2(cx - 0.5f * s + r, cy + 0.07f * s);
        var right = new Vector2(cx + 0.5f * s - r, cy + 0.07f * s);
        c.FillCircle(top.X, top.Y, r, colour);
        c.FillCircle(left.X, left.Y, r, colour);
        c.FillCircle(right.X, right.Y, r, colour);
        c.FillCircle(cx, cy + 0.02f * s, r * 0.45f, colour);
        c.FillTriangle(new Vector2(cx, cy - 0.02f * s), new Vector2(cx - 0.16f * s, cy + 0.5f * s), new Vector2(cx + 0.16f * s, cy + 0.5f * s), colour);
    }

    private static void Spade(ICanvas c, float cx, float cy, float s, Color4 colour)
    {
        // An upturned heart for the blade over a flared stem.
        var bladeH = 0.8f * s;
        Fan(c, SpadeBlade, cx, cy - 0.5f * s + bladeH / 2, bladeH, colour);
        c.FillTriangle(new Vector2(cx, cy + 0.05f * s), new Vector2(cx - 0.17f * s, cy + 0.5f * s), new Vector2(cx + 0.17f * s, cy + 0.5f * s), colour);
    }

    private static void Fan(ICanvas c, Vector2[] unit, float cx, float cy, float size, Color4 colour)
    {
        Span<Vector2> pts = stackalloc Vector2[unit.Length];
        for (var i = 0; i < unit.Length; i++) pts[i] = new Vector2(cx + unit[i].X * size, cy + unit[i].Y * size);
        c.FillPolygon(pts, colour);
    }

    /// <summary>Centre first, then the closed outline (its first point repeated at the end).</summary>
    private static Vector2[] HeartPoints(bool upturned)
    {
        const int n = 72;
        var pts = new Vector2[n + 2];
        pts[0] = new Vector2(0, upturned ? 1.5f : -1.5f);
        for (var i = 0; i <= n; i++)
        {
            var t = i * 2 * MathF.PI / n;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t));
            pts[i + 1] = new Vector2(x, upturned ? -y : y);
        }
        if (upturned)
        {
            // Draw the spade's point out long and slim, hollowing its upper sides.
            for (var i = 1; i < pts.Length; i++)
            {
                var v = Math.Clamp((pts[i].Y + 17) / 29, 0, 1);
                pts[i] = new Vector2(pts[i].X * (0.45f + 0.55f * MathF.Pow(v, 0.7f)), pts[i].Y);
            }
        }
        return pts;
    }

    private static Vector2[] DiamondPoints()
    {
        // A rhombus with gently hollowed sides.
        const int perSide = 8;
        Vector2[] corners = [new(0, -1), new(0.72f, 0), new(0, 1), new(-0.72f, 0)];
        var pts = new List<Vector2> { Vector2.Zero };
        for (var side = 0; side < 4; side++)
        {
            var a = corners[side];
            var b = corners[(side + 1) % 4];
            for (var i = 0; i < perSide; i++)
            {
                var t = (float)i / perSide;
                var p = Vector2.Lerp(a, b, t);
                var bow = 0.09f * MathF.Sin(MathF.PI * t);
                pts.Add(p * (1 - bow));
            }
        }
        pts.Add(corners[0]);
        return [.. pts];
    }

    /// <summary>Centre (0, 0) first, then alternating outer and inner points, closed.</summary>
    private static Vector2[] StarPoints(int points, float outer, float inner, float rotation)
    {
        var pts = new Vector2[2 * points + 2];
        pts[0] = Vector2.Zero;
        for (var i = 0; i <= 2 * points; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation - MathF.PI / 2 + i * MathF.PI / points;
            pts[i + 1] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    private static Vector2[] Normalise(Vector2[] pts, out float aspect)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        var h = maxY - minY;
        var centre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        aspect = (maxX - minX) / h;
        var result = new Vector2[pts.Length];
        for (var i = 0; i < pts.Length; i++) result[i] = (pts[i] - centre) / h;
        return result;
    }
}
