/*
 * Builds the demo's sprites by handing each Sprite a name, a pixel size and a callback that paints
 * it on a canvas. Coordinates are canvas pixels with y growing downwards, so later shapes cover
 * earlier ones and the order of calls matters. SevenOfHearts and Small both go through Card, which
 * draws its suit with Heart or Spade. Names include the index or colour that varies, so different
 * pictures do not share a name.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Desktop.Demo;

/// <summary>Pictures for the demo scene, drawn in code.</summary>
public static class DemoArt
{
    public static readonly Color4 Cream = Color4.Hex("#f6f1e3");
    public static readonly Color4 CardRed = Color4.Hex("#c62828");
    public static readonly Color4 CardInk = Color4.Hex("#1d2733");

    /// <summary>Table felt: a soft light in the middle, darker edges and a fine grain.</summary>
    public static Sprite Felt() => new("demo.felt", 960, 540, c =>
    {
        var edge = Color4.Hex("#082c1b");
        var middle = Color4.Hex("#1a6a41");
        c.Clear(edge);
        const int Steps = 48;
        for (int i = 0; i < Steps; i++)
        {
            // Dividing by Steps - 1 makes t run from exactly 0 to 1. The ellipses shrink from 760
            // by 471 pixels in radius, which covers the whole canvas, to 40 by 25, so each leaves
            // a rim of the one before.
            var t = (float)i / (Steps - 1);
            var rx = 720 * (1 - t) + 40;
            // The power below 1 brightens early: halfway in, at t = 0.5, the colour is already 66%
            // of the way to the middle.
            c.FillEllipse(480, 270, rx, rx * 0.62f, edge.Lerp(middle, MathF.Pow(t, 0.6f)));
        }
        // A fixed seed repeats the same grain at each painting.
        var random = new SeededRandom(7);
        for (int i = 0; i < 2500; i++)
        {
            var light = (random.NextUInt() & 1) == 0;
            c.FillCircle(random.Range(0, 960), random.Range(0, 540), random.Range(0.4f, 1.1f),
                light ? new Color4(1, 1, 1, 0.035f) : new Color4(0, 0, 0, 0.06f));
        }
    });

    /// <summary>A playing card: white, rounded, a big red seven and a heart.</summary>
    public static Sprite SevenOfHearts() => Card("demo.card.7h", "7", CardRed, heart: true);

    /// <summary>A small card for the stress run; ranks and colours vary so textures vary.</summary>
    public static Sprite Small(int i)
    {
        // Ranks repeat every 13 and colours every 4, so pictures repeat after 52. Index 5 gives a
        // six in CardInk with a spade. The index must not be negative, or the remainder would fall
        // outside the arrays.
        var ranks = new[] { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
        var colours = new[] { CardRed, CardInk, Color4.Hex("#1565c0"), Color4.Hex("#2e7d32") };
        return Card("demo.small." + i, ranks[i % ranks.Length], colours[i % colours.Length], heart: i % 2 == 0);
    }

    private static Sprite Card(string name, string rank, Color4 colour, bool heart) => new(name, 250, 350, c =>
    {
        c.FillRoundedRect(0, 0, 250, 350, 22, Color4.Hex("#cfc8b8"));
        // Inset by 3 pixels, so the darker rectangle below shows as the card's edge.
        c.FillRoundedRect(3, 3, 244, 344, 20, Color4.Hex("#fffdf8"));
        c.StrokeRoundedRect(12, 12, 226, 326, 14, 2, colour.WithAlpha(0.25f));
        c.Text(rank, 125, 42, 160, colour, TextAlign.Center, bold: true);
        if (heart) Heart(c, 125, 262, 110, colour);
        else Spade(c, 125, 262, 100, colour);
        c.Text(rank, 24, 18, 40, colour, TextAlign.Left, bold: true);
        c.Text(rank, 226, 292, 40, colour, TextAlign.Right, bold: true);
    });

    /// <summary>A heart of the given width, centred on (cx, cy): the classic parametric curve as a fan.</summary>
    public static void Heart(ICanvas c, float cx, float cy, float width, Color4 colour)
    {
        const int N = 72;
        // Holds the fan's centre plus N + 1 rim points; the last rim point repeats the first angle
        // to close the shape.
        Span<Vector2> pts = stackalloc Vector2[N + 2];
        var s = width / 34f;
        pts[0] = new Vector2(cx, cy);
        for (int i = 0; i <= N; i++)
        {
            var t = 2 * MathF.PI * i / N;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's y points up, hence the minus. It runs from -17 to about 12, so adding
            // 2.5 centres it on cy.
            pts[i + 1] = new Vector2(cx + x * s, cy - (y + 2.5f) * s);
        }
        c.FillPolygon(pts, colour);
    }

    /// <summary>A spade: an upside-down heart with a stem.</summary>
    public static void Spade(ICanvas c, float cx, float cy, float width, Color4 colour)
    {
        const int N = 72;
        Span<Vector2> pts = stackalloc Vector2[N + 2];
        var s = width / 34f;
        pts[0] = new Vector2(cx, cy - 6 * s);
        for (int i = 0; i <= N; i++)
        {
            var t = 2 * MathF.PI * i / N;
            var x = 16 * MathF.Pow(MathF.Sin(t), 3);
            var y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The plus sign turns the heart over, and the shift of 6 matches the fan's centre
            // above.
            pts[i + 1] = new Vector2(cx + x * s, cy + (y - 6) * s);
        }
        c.FillPolygon(pts, colour);
        c.FillTriangle(new Vector2(cx, cy + 2 * s), new Vector2(cx - 7 * s, cy + 14 * s), new Vector2(cx + 7 * s, cy + 14 * s), colour);
    }

    /// <summary>A poker chip: rings, notches, a star.</summary>
    public static Sprite Chip(Color4 colour) => new("demo.chip." + colour, 120, 120, c =>
    {
        // Painted first and 4 pixels lower, so a strip of shadow shows below the chip.
        c.FillEllipse(60, 64, 56, 54, new Color4(0, 0, 0, 0.25f));
        c.FillCircle(60, 60, 54, colour);
        for (int i = 0; i < 8; i++)
        {
            var a = MathF.PI * 2 * i / 8;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Line(new Vector2(60, 60) + d * 40, new Vector2(60, 60) + d * 53, 9, Cream);
        }
        c.StrokeCircle(60, 60, 38, 3, Cream);
        Span<Vector2> star = stackalloc Vector2[12];
        star[0] = new Vector2(60, 60);
        for (int i = 0; i <= 10; i++)
        {
            // Starts straight up and steps 36 degrees, alternating tips at radius 26 with inner
            // corners at 11; i = 10 returns to the first tip.
            var a = -MathF.PI / 2 + MathF.PI * i / 5;
            var r = i % 2 == 0 ? 26f : 11f;
            star[i + 1] = new Vector2(60 + r * MathF.Cos(a), 60 + r * MathF.Sin(a));
        }
        c.FillPolygon(star, Cream);
    });
}
