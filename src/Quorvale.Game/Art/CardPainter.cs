/*
 * Paints the card faces, the back and the wild marks as layers of flat shapes on a canvas, where a
 * later shape covers an earlier one, so the order of calls is part of each picture. CardArt wraps
 * these routines in cached sprites and passes the suit and value; nothing is kept here between
 * calls. The two rank faces send jokers to their own painters, then lay a body, the corner
 * indices, and either pips or a court panel. The overlay, by contrast, leaves the middle of the
 * card unpainted so that the face beneath shows through.
 */
using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Table;

namespace Quorvale.Game.Art;

/// <summary>The drawing routines behind <see cref="CardArt"/>, in card pixels (250 x 350, y down).</summary>
internal static class CardPainter
{
    /// <summary>
    /// Bodies, frames and the back follow these sizes, but indices, pips, court panels and joker
    /// art use literal positions worked out for 250 x 350 (125 is the centre line), so a new card
    /// size means revisiting those too.
    /// </summary>
    private const float W = CardArt.Width;
    private const float H = CardArt.Height;
    private const float Strip = CardArt.StripHeight;

    /// <summary>
    /// Shared by WildOverlay and CardArt.WildBadgeArea, so the painted star and the reported area
    /// move together: 140 - 35 and 36 - 35 put the area's top left at (105, 1).
    /// </summary>
    internal const float BadgeCentreX = 140;
    internal const float BadgeCentreY = 36;

    /// <summary>The letter on the wild star.</summary>
    public const string WildLetter = "W";

    // Pip places as (column 0/0.5/1, row 0..1) per rank, upright as digital decks print them.
    private static readonly Vector2[][] PipLayouts =
    [
        [new(0.5f, 0), new(0.5f, 0.5f), new(0.5f, 1)],
        [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 0.5f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0, 0.5f), new(1, 0.5f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 0.25f), new(0, 0.5f), new(1, 0.5f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 0.25f), new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.75f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0, 1 / 3f), new(1, 1 / 3f), new(0.5f, 0.5f), new(0, 2 / 3f), new(1, 2 / 3f), new(0, 1), new(1, 1)],
        [new(0, 0), new(1, 0), new(0.5f, 1 / 6f), new(0, 1 / 3f), new(1, 1 / 3f), new(0, 2 / 3f), new(1, 2 / 3f), new(0.5f, 5 / 6f), new(0, 1), new(1, 1)],
    ];

    // ---- rank cards ----

    public static void PlainFace(ICanvas c, int suit, int value)
    {
        // Jokers must leave before the rank code: they have no pip layout, and a court panel would
        // draw them as a face card.
        if (value == CardCodes.Wild)
        {
            JokerPlain(c);
            return;
        }
        Body(c, Palette.CardWhite);
        var rank = CardArt.RankLabel(value);
        // Classic corner indices; the lower one stays upright so it reads the same as the upper.
        Rank(c, rank, suit, 36, 10, 46, TextAlign.Center);
        // The two symbols are point mirrors of each other through the card's centre: 36 + 214 =
        // 250 and 80 + 270 = 350.
        Shapes.SuitSymbol(c, suit, 36, 80, 30);
        Shapes.SuitSymbol(c, suit, 214, 270, 30);
        Rank(c, rank, suit, 214, 290, 46, TextAlign.Center);

        if (value <= 10)
        {
            // Symbols shrink as the rank grows, because the rows move closer: a 10 has side rows
            // 170 / 3, about 57 pixels, apart. Nines and tens also get wider columns, at x = 85
            // and 165 instead of 92 and 158, which leaves room for their middle pips.
            var size = value <= 6 ? 46f : value <= 8 ? 42f : 36f;
            var spread = value <= 8 ? 33f : 40f;
            Pips(c, suit, value, 125 - spread, 125 + spread, 90, 260, size);
        }
        else
        {
            Court(c, suit, value, new RectF(70, 50, 110, 250), 96);
        }
    }

    /// <summary>
    /// The strip version of a face: rank at the left and suit at the right must both end above y =
    /// 62, since the next card in a column hides the rest. The lower part is for the column's last
    /// card.
    /// </summary>
    public static void LargeFace(ICanvas c, int suit, int value)
    {
        if (value == CardCodes.Wild)
        {
            JokerLarge(c);
            return;
        }
        var ink = Palette.Suit(suit);
        // A faint band of the suit's colour behind the strip, so a column reads at a glance.
        Body(c, Palette.CardWhite.Lerp(ink, 0.11f));
        // Whitens the tinted body below the strip in two pieces. This square-cornered one runs
        // from y = 64 to 312 and covers the round top corners of the next, which starts at 290 and
        // whose radius of 16 matches the body's bottom corners. Without the overlap, tint would
        // show in two notches.
        c.FillRect(2, Strip + 2, W - 4, H - Strip - 40, Palette.CardWhite);
        c.FillRoundedRect(2, H - 60, W - 4, 58, 16, Palette.CardWhite);
        c.Line(new Vector2(2, Strip + 2), new Vector2(W - 2, Strip + 2), 2, ink.WithAlpha(0.45f));

        var rank = CardArt.RankLabel(value);
        // Size 66 from 4 above the edge: cap tops at 7, the J's descender ends by 60, all inside the strip.
        Rank(c, rank, suit, 17, -4, 66, TextAlign.Left);
        Shapes.SuitSymbol(c, suit, 211, 33, 50);

        if (value <= 10)
        {
            // Slightly smaller symbols than on the plain face but wider columns, x = 88 and 162 up
            // to rank 8 and 83 and 167 above it, with the rows starting at 104 to stay clear of
            // the strip.
            var size = value <= 6 ? 40f : value <= 8 ? 36f : 32f;
            var spread = value <= 8 ? 37f : 42f;
            Pips(c, suit, value, 125 - spread, 125 + spread, 104, 284, size);
        }
        else
        {
            Court(c, suit, value, new RectF(52, 82, 146, 236), 92);
        }
        Shapes.SuitSymbol(c, suit, 28, 322, 24);
        Rank(c, rank, suit, 222, 304, 34, TextAlign.Center);
    }

    /// <summary>
    /// The inner radius is the outer one less the 2-pixel inset, so the rim keeps its width round
    /// the corners. The outer radius of 18 also has to agree with CardArt.OpaqueMargin, which
    /// declares the card opaque between its corners.
    /// </summary>
    private static void Body(ICanvas c, Color4 fill)
    {
        c.FillRoundedRect(0, 0, W, H, 18, Palette.CardEdge);
        c.FillRoundedRect(2, 2, W - 4, H - 4, 16, fill);
    }

    private static void Rank(ICanvas c, string rank, int suit, float x, float y, float size, TextAlign align)
    {
        // Stars get an outlined text instead of a plain one. The outline grows with the letter but
        // not below 1.6: size 66 gives about 2.8, while size 34 would give 1.4 and is raised to
        // 1.6.
        if (suit == (int)Suits.Stars)
            Shapes.EdgedText(c, rank, x, y, size, Palette.Stars, Palette.StarsEdge, MathF.Max(1.6f, size * 0.042f), align);
        else
            c.Text(rank, x, y, size, Palette.Suit(suit), align, true);
    }

    private static void Pips(ICanvas c, int suit, int value, float left, float right, float top, float bottom, float size)
    {
        // Layouts start at rank 3, so the value must be 3..10; anything else runs off the table
        // and throws. Fractions are stretched over the given box: the middle pip of a plain 5
        // lands at x = 92 + 0.5 * 66 = 125, y = 90 + 0.5 * 170 = 175.
        foreach (var p in PipLayouts[value - 3])
            Shapes.SuitSymbol(c, suit, left + p.X * (right - left), top + p.Y * (bottom - top), size);
    }

    /// <summary>Jack, Queen and King: a framed panel with a headdress, the big letter and the suit.</summary>
    private static void Court(ICanvas c, int suit, int value, RectF box, float letterSize)
    {
        var ink = Palette.Suit(suit);
        c.FillRoundedRect(box.X, box.Y, box.Width, box.Height, 12, Palette.CardWhite.Lerp(ink, 0.12f));
        c.StrokeRoundedRect(box.X, box.Y, box.Width, box.Height, 12, 3, ink);
        c.StrokeRoundedRect(box.X + 6, box.Y + 6, box.Width - 12, box.Height - 12, 8, 1.5f, ink.WithAlpha(0.5f));

        var cx = box.CenterX;
        // The panel sets the headdress width up to a cap of 96: the plain face's 110-wide box
        // gives 80, the large face's 146-wide box would give 116 and is capped. The letter's
        // position follows from it, so a wider crown also pushes the letter down.
        var crownW = MathF.Min(box.Width - 30, 96);
        var crownTop = box.Y + 16;
        Headdress(c, value, cx, crownTop, crownW, crownW * 0.42f);

        var letterY = crownTop + crownW * 0.42f + 4;
        Rank(c, CardArt.RankLabel(value), suit, cx, letterY, letterSize, TextAlign.Center);
        // The symbol hangs from the panel's bottom edge, independent of the letter above it. In
        // the plain box 0.2 * 250 = 50 is capped to 48, in the large one 0.2 * 236 gives 47.2.
        var symbolSize = MathF.Min(48, box.Height * 0.2f);
        Shapes.SuitSymbol(c, suit, cx, box.Y + box.Height - 14 - symbolSize / 2, symbolSize);
    }

    /// <summary>A crown for the King, a pearl tiara for the Queen, a plumed cap for the Jack.</summary>
    private static void Headdress(ICanvas c, int value, float cx, float top, float w, float h)
    {
        var gold = Palette.AccentGold;
        var edge = Palette.AccentGoldDark;
        var x0 = cx - w / 2;
        // The lowest 30% of the height is the band. It is painted after the switch, so it hides
        // the bottom edges of whichever shape was drawn.
        var bandH = h * 0.3f;
        var bandY = top + h - bandH;
        var mid = top + h * 0.5f;
        switch (value)
        {
            case 13:
                // Three peaks over a solid crown, each tipped with a jewel.
                EdgedTriangle(c, new(x0, bandY), new(x0 + w * 0.42f, bandY), new(x0 + w * 0.04f, top + h * 0.14f), gold, edge);
                EdgedTriangle(c, new(x0 + w * 0.58f, bandY), new(x0 + w, bandY), new(x0 + w * 0.96f, top + h * 0.14f), gold, edge);
                EdgedTriangle(c, new(cx - w * 0.3f, bandY), new(cx + w * 0.3f, bandY), new(cx, top + 2), gold, edge);
                // Fills the valleys between the peaks from half height down, and runs one pixel
                // under the band so that no seam shows.
                c.FillRect(x0 + 1, mid, w - 2, bandY - mid + 1, gold);
                c.FillCircle(x0 + w * 0.04f, top + h * 0.14f, 4, edge);
                c.FillCircle(cx, top + 4, 4.5f, edge);
                c.FillCircle(x0 + w * 0.96f, top + h * 0.14f, 4, edge);
                break;
            case 12:
                // A tiara: five low points, a pearl on each.
                for (var i = 0; i < 5; i++)
                {
                    var px = x0 + w * (0.1f + 0.2f * i);
                    // The same peak heights are computed again for the pearls below, so both
                    // expressions must change together or the pearls leave their points. Separate
                    // loops keep a later triangle from painting over an earlier pearl.
                    var peak = top + (i == 2 ? h * 0.12f : i is 1 or 3 ? h * 0.34f : h * 0.5f);
                    EdgedTriangle(c, new(px - w * 0.13f, bandY + 1), new(px + w * 0.13f, bandY + 1), new(px, peak), gold, edge);
                }
                for (var i = 0; i < 5; i++)
                {
                    var px = x0 + w * (0.1f + 0.2f * i);
                    var peak = top + (i == 2 ? h * 0.12f : i is 1 or 3 ? h * 0.34f : h * 0.5f);
                    c.FillCircle(px, peak, 4.5f, Palette.CardWhite);
                    c.StrokeCircle(px, peak, 4.5f, 1.2f, edge);
                }
                break;
            // Reached by the Jack, as callers pass 11..13 and the other two have their own cases.
            default:
                // Cap: a half dome over the band with a plume sweeping back.
                var r = w * 0.36f;
                var domeCy = bandY + 1;
                Span<Vector2> dome = stackalloc Vector2[20];
                dome[0] = new Vector2(cx, domeCy);
                for (var i = 0; i < 19; i++)
                {
                    var a = MathF.PI + i * MathF.PI / 18;
                    // Angles run from half a turn to a full turn in 10-degree steps; with y down
                    // the sine is negative there, so the arc bulges upwards. The radius cancels
                    // out of the vertical term, leaving a half ellipse h - bandH tall that peaks
                    // one pixel below the top.
                    dome[i + 1] = new Vector2(cx + MathF.Cos(a) * r, domeCy + MathF.Sin(a) * r * (h - bandH) / r);
                }
                c.FillPolygon(dome, gold);
                // A plume sweeping back over the cap.
                Span<Vector2> plume = stackalloc Vector2[26];
                var plumeCentre = new Vector2(cx + w * 0.2f, top + (h - bandH) * 0.45f);
                // Normalized, this is (0.8, -0.6): up and to the right. Its perpendicular is the
                // plume's thin axis, a quarter as long.
                var along = Vector2.Normalize(new Vector2(1, -0.75f));
                var across = new Vector2(-along.Y, along.X);
                plume[0] = plumeCentre;
                for (var i = 0; i < 25; i++)
                {
                    var a = i * 2 * MathF.PI / 24;
                    // An ellipse in 15-degree steps around the centre point. The last of the 25
                    // points falls back on the first and closes the outline.
                    plume[i + 1] = plumeCentre + along * MathF.Cos(a) * w * 0.3f + across * MathF.Sin(a) * w * 0.075f;
                }
                c.FillPolygon(plume, Palette.Hearts.Lerp(Palette.CardWhite, 0.2f));
                c.Line(plumeCentre - along * w * 0.28f, plumeCentre + along * w * 0.28f, 1.5f, Palette.AccentGoldDark);
                break;
        }
        c.FillRoundedRect(x0, bandY, w, bandH, bandH / 2, edge);
        c.FillRoundedRect(x0 + 2, bandY + 2, w - 4, bandH - 4, (bandH - 4) / 2, gold);
        for (var i = 0; i < 3; i++)
            c.FillCircle(x0 + w * (0.25f + 0.25f * i), bandY + bandH / 2, bandH * 0.22f, i == 1 ? Palette.Diamonds : Palette.Hearts);
    }

    // ---- jokers ----

    /// <summary>The joker's frame: a band of the five suit colours inside a purple edge.</summary>
    private static float JokerFrame(ICanvas c, float band)
    {
        c.FillRoundedRect(0, 0, W, H, 18, Palette.Joker);
        Color4[] bands = [Palette.Hearts, Palette.Stars, Palette.Clubs, Palette.Diamonds, Palette.JokerLight];
        var inset = 2f;
        // Each rectangle covers all but a rim of the one before, so the colours appear from the
        // outside in. The inset ends at 2 + 5 * band, 17 for the plain joker and 12 for the large
        // one, and is returned as the edge of the white interior; the corner radius is held at 4
        // or more.
        foreach (var colour in bands)
        {
            c.FillRoundedRect(inset, inset, W - 2 * inset, H - 2 * inset, MathF.Max(4, 18 - inset), colour);
            inset += band;
        }
        c.FillRoundedRect(inset, inset, W - 2 * inset, H - 2 * inset, MathF.Max(4, 18 - inset), Palette.CardWhite);
        return inset;
    }

    private static void JokerPlain(ICanvas c)
    {
        JokerFrame(c, 3);
        const string word = "JOKER";
        for (var i = 0; i < word.Length; i++)
        {
            c.Text(word[i].ToString(), 40, 24 + i * 31, 32, Palette.Joker, TextAlign.Center, true);
            c.Text(word[i].ToString(), 210, 170 + i * 31, 32, Palette.Joker, TextAlign.Center, true);
        }
        // The cap's burst reaches x = 63..187, between the two letter columns centred at 40 and
        // 210.
        Jester(c, 125, 178, 124);
    }

    private static void JokerLarge(ICanvas c)
    {
        var inner = JokerFrame(c, 2);
        c.FillRect(inner, Strip + 2, W - 2 * inner, 1.5f, Palette.Joker.WithAlpha(0.4f));
        c.Text("JOKER", 20, 4, 52, Palette.Joker, TextAlign.Left, true);
        // A burst of radius 22 around y = 34 spans 12..56, so this small cap stays inside the
        // visible strip.
        Jester(c, 212, 34, 44);
        Jester(c, 125, 196, 120);
        c.Text("JOKER", 125, 296, 30, Palette.Joker, TextAlign.Center, true);
    }

    /// <summary>A jester's cap of three coloured points with bells, over a gold star burst.</summary>
    private static void Jester(ICanvas c, float cx, float cy, float w)
    {
        Shapes.Burst(c, cx, cy, w * 0.5f, w * 0.33f, 16, Palette.AccentGold.WithAlpha(0.9f), 0);
        var baseY = cy + w * 0.12f;
        var bell = w * 0.075f;
        c.FillTriangle(new(cx - w * 0.4f, baseY), new(cx - w * 0.02f, baseY), new(cx - w * 0.42f, cy - w * 0.33f), Palette.Hearts);
        c.FillTriangle(new(cx + w * 0.02f, baseY), new(cx + w * 0.4f, baseY), new(cx + w * 0.42f, cy - w * 0.33f), Palette.Clubs);
        // The middle point goes last so that it overlaps both side points, whose bases meet near
        // the centre.
        c.FillTriangle(new(cx - w * 0.2f, baseY), new(cx + w * 0.2f, baseY), new(cx, cy - w * 0.42f), Palette.Diamonds);
        // These are the tips of the three triangles above, written out again; moving a tip means
        // moving its bell.
        foreach (var (bx, by) in new[] { (cx - w * 0.42f, cy - w * 0.33f), (cx, cy - w * 0.42f), (cx + w * 0.42f, cy - w * 0.33f) })
        {
            c.FillCircle(bx, by, bell, Palette.AccentGoldDark);
            c.FillCircle(bx, by, bell * 0.7f, Palette.AccentGold);
        }
        c.FillRoundedRect(cx - w * 0.42f, baseY - 1, w * 0.84f, w * 0.14f, w * 0.05f, Palette.Joker);
        for (var i = 0; i < 4; i++)
            c.FillCircle(cx - w * 0.3f + i * w * 0.2f, baseY + w * 0.06f, w * 0.025f, Palette.AccentGold);
    }

    public static void ExtraJoker(ICanvas c)
    {
        var gold = Palette.ExtraJokerInk;
        var navy = Palette.ExtraJoker;
        c.FillRoundedRect(0, 0, W, H, 18, gold);
        c.FillRoundedRect(3, 3, W - 6, H - 6, 15, navy);
        c.StrokeRoundedRect(9, 9, W - 18, H - 18, 10, 2, gold.WithAlpha(0.7f));

        c.Text("JOKER", 18, 4, 52, gold, TextAlign.Left, true);
        Plus(c, 211, 33, 23, gold, navy);
        c.FillRect(9, Strip + 2, W - 18, 1.5f, gold.WithAlpha(0.5f));

        // Painted from the largest radius to the smallest (84, 68, 34, 22); in another order the
        // wide gold burst would hide the inner stars.
        Shapes.Burst(c, 125, 185, 84, 56, 20, gold.WithAlpha(0.25f), MathF.PI / 20);
        Shapes.Burst(c, 125, 185, 68, 46, 16, gold, 0);
        Shapes.Burst(c, 125, 187, 34, 15, 5, navy, 0);
        Shapes.Burst(c, 125, 187, 22, 10, 5, Palette.JokerLight, 0);

        c.FillRoundedRect(38, 270, 174, 36, 8, gold);
        c.Text("EXTRA", 125, 275, 28, navy, TextAlign.Center, true);
        Plus(c, 30, 322, 11, gold, navy);
        Plus(c, 220, 322, 11, gold, navy);
    }

    /// <summary>
    /// Callers pass the card's background as the mark colour, so the cross looks cut out of the
    /// disc.
    /// </summary>
    private static void Plus(ICanvas c, float cx, float cy, float r, Color4 disc, Color4 mark)
    {
        c.FillCircle(cx, cy, r, disc);
        var arm = r * 0.62f;
        var t = r * 0.26f;
        c.FillRect(cx - arm, cy - t / 2, 2 * arm, t, mark);
        c.FillRect(cx - t / 2, cy - arm, t, 2 * arm, mark);
    }

    // ---- back and markers ----

    public static void Back(ICanvas c)
    {
        c.FillRoundedRect(0, 0, W, H, 18, Palette.CardEdge);
        c.FillRoundedRect(2, 2, W - 4, H - 4, 16, Palette.CardWhite);
        c.FillRoundedRect(10, 10, W - 20, H - 20, 10, Palette.BackRed);

        // A diagonal lattice clipped to the inner frame, with a dot at every crossing.
        var line = Palette.BackRed.Lerp(Palette.CardWhite, 0.2f);
        const float x0 = 16, y0 = 16, x1 = W - 16, y1 = H - 16, step = 26;
        // Starting a full box height to the left of the box catches the diagonals that enter
        // through its left side. Adding that height to k gives the opposite family the matching
        // run along the right side.
        for (var k = x0 - (y1 - y0); k <= x1; k += step)
        {
            DiagonalDown(c, k, x0, y0, x1, y1, line);
            DiagonalUp(c, k + (y1 - y0), x0, y0, x1, y1, line);
        }
        for (var y = y0 + step / 2; y < y1; y += step / 2)
        {
            // Recovers the row number from y to stagger the rows: y = 29 is row 1, whose dots
            // start at x = 29; y = 42 is row 2, starting at x = 16.
            var odd = (int)MathF.Round((y - y0) / (step / 2)) % 2 == 1;
            for (var x = x0 + (odd ? step / 2 : 0); x <= x1; x += step)
                c.FillCircle(x, y, 2.2f, Palette.AccentGold.WithAlpha(0.55f));
        }
        c.StrokeRoundedRect(x0, y0, x1 - x0, y1 - y0, 6, 2.5f, Palette.AccentGold);

        c.FillCircle(W / 2, H / 2, 54, Palette.BackRedDark);
        c.StrokeCircle(W / 2, H / 2, 54, 3, Palette.AccentGold);
        c.StrokeCircle(W / 2, H / 2, 45, 1.5f, Palette.AccentGold.WithAlpha(0.6f));
        Shapes.Burst(c, W / 2, H / 2 + 3, 34, 14, 5, Palette.AccentGold, 0);
    }

    /// <summary>The line x - y = k - y0 (going down to the right), inside the box.</summary>
    private static void DiagonalDown(ICanvas c, float k, float x0, float y0, float x1, float y1, Color4 colour)
    {
        // Points (k + t, y0 + t).
        var tStart = MathF.Max(0, x0 - k);
        // Clips to whichever comes first, the bottom or the right side. For k = -42 in the back's
        // box, t runs from 58 to 276, giving a line from (16, 74) to (234, 292).
        var tEnd = MathF.Min(y1 - y0, x1 - k);
        // Also drops lines that miss the box, for which the end lies before the start.
        if (tEnd - tStart < 1) return;
        c.Line(new Vector2(k + tStart, y0 + tStart), new Vector2(k + tEnd, y0 + tEnd), 1.6f, colour);
    }

    /// <summary>The line through (k, y0) going down to the left, inside the box.</summary>
    private static void DiagonalUp(ICanvas c, float k, float x0, float y0, float x1, float y1, Color4 colour)
    {
        // Points (k - t, y0 + t).
        var tStart = MathF.Max(0, k - x1);
        var tEnd = MathF.Min(y1 - y0, k - x0);
        if (tEnd - tStart < 1) return;
        c.Line(new Vector2(k - tStart, y0 + tStart), new Vector2(k - tEnd, y0 + tEnd), 1.6f, colour);
    }

    public static void WildDot(ICanvas c)
    {
        c.FillCircle(20, 20, 19, Palette.AccentGoldDark);
        c.FillCircle(20, 20, 15.5f, Palette.AccentGold);
        c.FillCircle(16, 15, 5, Palette.CardWhite.WithAlpha(0.55f));
    }

    /// <summary>A gold star with "Wild" across it, about 70 pixels across at scale 1.</summary>
    public static void WildBadge(ICanvas c, float cx, float cy, float scale)
    {
        // At scale 1 the outer radius of 35 just fills the 70 x 70 sprite that CardArt.WildBadge
        // paints around (35, 35), so a larger scale there needs a larger sprite.
        Shapes.Burst(c, cx, cy, 35 * scale, 28 * scale, 14, Palette.AccentGoldDark, 0);
        Shapes.Burst(c, cx, cy, 32 * scale, 25.5f * scale, 14, Palette.AccentGold, 0);
        c.FillCircle(cx, cy, 26 * scale, Palette.AccentGold.Lerp(Palette.CardWhite, 0.25f));
        // One large letter, not the whole word: the strip leaves the star 70 pixels, where "WILD"
        // shrank to a few pixels at small window sizes. The gold frame and the label say the rest.
        var size = 44 * scale;
        // Text is placed by its top, so it is lifted by a little over half its size to look
        // centred: 0.56 * 44 is about 24.6 pixels.
        c.Text(WildLetter, cx, cy - 0.56f * size, size, Palette.TextDark, TextAlign.Center, true);
    }

    public static void WildFrame(ICanvas c)
    {
        c.StrokeRoundedRect(3, 3, W - 6, H - 6, 15, 6, Palette.AccentGold);
        c.StrokeRoundedRect(8, 8, W - 16, H - 16, 11, 1.5f, Palette.AccentGoldDark.WithAlpha(0.8f));
    }

    public static void WildOverlay(ICanvas c)
    {
        // The frame goes first, because the star reaches up to y = 1 and has to lie over the
        // frame's top edge.
        WildFrame(c);
        WildBadge(c, BadgeCentreX, BadgeCentreY, 1f);
    }

    /// <summary>A triangle over a copy pushed outwards by a couple of pixels, which reads as an edge.</summary>
    private static void EdgedTriangle(ICanvas c, Vector2 a, Vector2 b, Vector2 d, Color4 fill, Color4 edge)
    {
        var centre = (a + b + d) / 3;
        // Moves a corner 2.5 pixels away from the centroid. The sides move out by less than the
        // corners do, so the edge looks thickest at the points. A corner lying on the centroid
        // would have no direction to normalize, so the triangle must not be collapsed to a point.
        Vector2 Out(Vector2 p) => p + Vector2.Normalize(p - centre) * 2.5f;
        c.FillTriangle(Out(a), Out(b), Out(d), edge);
        c.FillTriangle(a, b, d, fill);
    }
}
