/*
 * Builds three pages, each a title, hand-broken lines of text and a figure, and keeps them for the
 * life of the program. The first read of All runs Make, which hands the Daily, Random and Replay
 * painters to ScreenTutorialPages.Figure as callbacks. The painters use fixed coordinates centred
 * on x = 320 and end with a caption at y = 520, so a change of picture size means reworking their
 * numbers. They keep no state and share the card helpers of ScreenArt.
 */
using System.Numerics;
using Quorvale.Engine.Rendering;

namespace Quorvale.Game.Art;

/// <summary>The three panels shown between games: the daily puzzle, random puzzles and replays,
/// each with a tip. Pictures are 640 x 560, painted the first time they are shown.</summary>
public static class ScreenPromotions
{
    /// <summary>
    /// Lazy runs Make once even if several threads ask together, and later reads return the same
    /// array.
    /// </summary>
    private static readonly Lazy<ScreenPage[]> _panels = new(Make);

    public static IReadOnlyList<ScreenPage> All => _panels.Value;

    private static ScreenPage[] Make() =>
    [
        new("Today's Daily Puzzle",
        [
            "One deal for every player, every day.",
            "The menu shows how many tried it",
            "today and how many completed",
            "all eleven columns.",
            "Tip: a new daily deal arrives",
            "at midnight.",
        ], ScreenTutorialPages.Figure("promo-daily", Daily)),
        new("Random Puzzles",
        [
            "New Puzzle shuffles a fresh deal,",
            "as many times as you like.",
            "Every finished game counts in",
            "your lifetime statistics.",
            "Tip: start with the short columns;",
            "threes need only one book.",
        ], ScreenTutorialPages.Figure("promo-random", Random)),
        new("Play It Again",
        [
            "Play Again deals the same puzzle",
            "once more: try another plan.",
            "Tip: Unseen counts the cards of",
            "each rank still in the pile;",
            "Discards shows the cards that",
            "have left play.",
        ], ScreenTutorialPages.Figure("promo-replay", Replay)),
    ];

    private static void Daily(ICanvas c)
    {
        // Players round a shared deal: a card in the middle, figures around it.
        ScreenArt.CardShadow(c, 240, 150, 0.64f);
        ScreenArt.Card(c, 240, 150, 0.64f, ScreenArt.Offset(4, 13));
        for (int i = 0; i < 8; i++)
        {
            // Eight figures stand 45 degrees apart, turned by a further 22.5 so that none is
            // directly below the card, over the caption. The lowest centres are at y = 262 + 0.92
            // * 200, about 447.
            float a = i * MathF.PI / 4 + MathF.PI / 8;
            float x = 320 + MathF.Cos(a) * 235, y = 262 + MathF.Sin(a) * 200;
            Person(c, x, y, i % 2 == 0 ? Palette.AccentGold : Palette.TextMuted);
        }
        ScreenArt.Tag(c, 320, 520, "Same deal for all", Palette.AccentGold, 32);
    }

    private static void Random(ICanvas c)
    {
        // A fan of cards with a swirl of arrows: shuffled again and again.
        int[] fan = [ScreenArt.Offset(2, 5), ScreenArt.Offset(0, 11), ScreenArt.Offset(3, 8), ScreenArt.Offset(1, 12), ScreenArt.Offset(4, 6)];
        const float s = 0.58f;
        for (int i = 0; i < fan.Length; i++)
        {
            // t runs from -2 to 2, so the card tops lie at y = 168, 132, 120, 132, 168: an arch
            // with its peak in the middle. Shadow and card are drawn in pairs so each shadow falls
            // on the card before it.
            float t = i - 2;
            float x = 320 + t * 86 - CardArt.Width * s / 2, y = 120 + t * t * 12;
            ScreenArt.CardShadow(c, x, y, s);
            ScreenArt.Card(c, x, y, s, fan[i]);
        }
        Swirl(c, 320, 270, 290, 230, Palette.AccentGold);
        ScreenArt.Tag(c, 320, 520, "New Puzzle", Palette.TextPrimary, 32);
    }

    private static void Replay(ICanvas c)
    {
        const float s = 0.72f;
        float x = 320 - CardArt.Width * s / 2, y = 110;
        // The face-down card goes first, shifted right and up, so that its edge shows behind the
        // face-up one.
        ScreenArt.CardShadow(c, x + 26, y - 16, s);
        ScreenArt.CardBack(c, x + 26, y - 16, s);
        ScreenArt.CardShadow(c, x, y, s);
        ScreenArt.Card(c, x, y, s, ScreenArt.Offset(0, 9));
        // A circular arrow round the cards.
        const float cx = 320, cy = 240, r = 220;
        for (int i = 0; i < 40; i++)
        {
            // Forty chords of 7.65 degrees cover 306 degrees from -63. With y pointing down,
            // angles grow clockwise, which leaves a 54-degree gap centred at the top.
            float a0 = -MathF.PI * 0.35f + i * MathF.PI * 1.7f / 40, a1 = a0 + MathF.PI * 1.7f / 40;
            c.Line(new Vector2(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r), new Vector2(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r), 12, Palette.AccentGold);
        }
        // The head sits where the arc starts, not where the loop finishes. The vector along is the
        // tangent towards smaller angles, so the head points anticlockwise into the gap; flipping
        // its sign would lay it back over the arc.
        float end = -MathF.PI * 0.35f;
        var tip = new Vector2(cx + MathF.Cos(end) * r, cy + MathF.Sin(end) * r);
        var along = new Vector2(MathF.Sin(end), -MathF.Cos(end));
        var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
        c.FillTriangle(tip + along * 34, tip + outward * 26, tip - outward * 26, Palette.AccentGold);
        ScreenArt.Tag(c, 320, 520, "Play Again", Palette.AccentGold, 32);
    }

    private static void Person(ICanvas c, float x, float y, Color4 colour)
    {
        // The head ends 5 above y and the body begins 2 above it, leaving a thin gap; the figure
        // is roughly centred on (x, y).
        c.FillCircle(x, y - 22, 17, colour);
        c.FillRoundedRect(x - 24, y - 2, 48, 40, 18, colour);
    }

    /// <summary>Two arcs of arrows chasing each other round an ellipse.</summary>
    private static void Swirl(ICanvas c, float cx, float cy, float rx, float ry, Color4 colour)
    {
        for (int k = 0; k < 2; k++)
        {
            // Each arc sweeps 126 degrees and the second starts half a turn later, leaving 54
            // degrees between them for the arrowheads.
            float start = k * MathF.PI + 0.3f, sweep = MathF.PI * 0.7f;
            const int steps = 20;
            Vector2 Point(float a) => new(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
            for (int i = 0; i < steps; i++)
            {
                float a0 = start + sweep * i / steps, a1 = start + sweep * (i + 1) / steps;
                c.Line(Point(a0), Point(a1), 9, colour);
            }
            float e = start + sweep;
            // The direction comes from two nearby points on the curve, because an ellipse's
            // tangent is not in general at right angles to its radius.
            var tip = Point(e + 0.12f);
            var back = Point(e - 0.02f);
            var dir = Vector2.Normalize(tip - back);
            var side = new Vector2(-dir.Y, dir.X);
            c.FillTriangle(tip + dir * 8, back + side * 18, back - side * 18, colour);
        }
    }
}
