/*
 * Builds the fixed list of tutorial pages, pairing short lines of text with a picture drawn in
 * code. The list is made on the first read of the page property and then kept; each picture is a
 * sprite that holds one of the private paint methods, so the drawing is separate from the building
 * of the text. The paint methods lay out cards, arrows and labels at literal coordinates, back to
 * front, since later shapes cover earlier ones. Small helpers draw what several pictures need,
 * such as overlapping columns. The last page has no picture, and its index is published as a
 * constant so that the clip can take that place.
 */
using System.Numerics;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Table;

namespace Quorvale.Game.Art;

/// <summary>One page of the tutorial or one promotion panel: a title, a few short lines and a picture.</summary>
public sealed record ScreenPage(string Title, string[] Lines, Sprite? Figure);

/// <summary>
/// The ten tutorial pages: the goal, drawing, swapping, reordering, sets and runs, wild cards,
/// jokers, completed columns, the daily puzzle, and the clip. Pictures are 640 x 560 and are
/// painted the first time they are shown.
/// </summary>
public static class ScreenTutorialPages
{
    /// <summary>
    /// The paint methods use literal coordinates meant for a box of this size, so changing these
    /// numbers does not rescale the pictures; the coordinates would have to change too.
    /// </summary>
    public const float FigureWidth = 640, FigureHeight = 560;

    /// <summary>The page that shows the tutorial clip.</summary>
    public const int ClipPage = 9;

    /// <summary>
    /// Make runs once, on the first read of Value, and the same array is handed out afterwards. The
    /// default Lazy mode also keeps two threads from building it twice.
    /// </summary>
    private static readonly Lazy<ScreenPage[]> _pages = new(Make);

    /// <summary>
    /// The first read builds the pages; later reads return the same page objects, so their sprites
    /// are shared by whoever shows them.
    /// </summary>
    public static IReadOnlyList<ScreenPage> All => _pages.Value;

    /// <summary>
    /// The order here is the page order. The page without a figure is the tenth entry, index 9,
    /// which ClipPage must match: adding or moving a page before it means changing that constant as
    /// well.
    /// </summary>
    private static ScreenPage[] Make() =>
    [
        new("Welcome to Quorvale Solitaire",
        [
            "Eleven columns of 3 to 13 cards.",
            "Complete a column by arranging",
            "all of its cards into books.",
            "Cards come one at a time from",
            "the face-down pile.",
            "Complete all eleven to win!",
        ], Figure("tutorial-table", Table)),
        new("Drawing a card",
        [
            "The top card of the pile turns",
            "over onto the drawn-card spot.",
            "Don't want it? Tap the pile: the",
            "drawn card leaves play and the",
            "next one is drawn.",
            "The badge counts the cards left.",
        ], Figure("tutorial-drawing", Drawing)),
        new("Swapping",
        [
            "Tap the drawn card, then a card",
            "in any column: they swap.",
            "Or drag the drawn card onto it.",
            "The replaced card leaves play",
            "for the discards, and the next",
            "card is drawn for you.",
        ], Figure("tutorial-swapping", Swapping)),
        new("Reordering a column",
        [
            "Tap a card in a column, then",
            "another card of the same column:",
            "the first card moves there.",
            "Double-tap a card to sort its",
            "column by suit, value or book.",
            "Cards never change columns.",
        ], Figure("tutorial-reordering", Reordering)),
        new("Sets and runs",
        [
            "A book is three or more cards:",
            "a set of one value, or a run of",
            "one suit in descending order.",
            "A column is complete when all",
            "of its cards form books, each",
            "beginning with a natural card.",
        ], Figure("tutorial-books", Books)),
        new("Wild cards",
        [
            "In a column of N cards, every",
            "card of rank N is wild: it can",
            "stand for any card there.",
            "Sixes are wild in the column",
            "of 6, Kings in the column of 13.",
            "The label under each column",
            "names its wild rank.",
        ], Figure("tutorial-wild", WildCards)),
        new("Jokers",
        [
            "Jokers are wild in every column.",
            "Each of the two decks has three,",
            "and three extra jokers play too.",
            "Switch off Use Extra Jokers in",
            "the settings to play without them.",
            "A book of wild cards alone",
            "does not count.",
        ], Figure("tutorial-jokers", Jokers)),
        new("Completed columns",
        [
            "Once its cards form books, a",
            "column shows them in order and",
            "turns face down (a setting).",
            "It takes no more moves.",
            "The game ends when all eleven",
            "are complete or the pile is",
            "empty: then press Done.",
        ], Figure("tutorial-completed", Completed)),
        new("The daily puzzle",
        [
            "Every day brings one daily",
            "puzzle: the same deal for every",
            "player. Your first finish of the",
            "day is your result; playing it",
            "again is practice. New Puzzle",
            "shuffles a fresh deal; Play Again",
            "replays the one you just played.",
        ], Figure("tutorial-daily", Daily)),
        new("See it in action",
        [
            "Watch a drawn card complete",
            "a column of five.",
            "Press play to start the clip.",
            "",
            "Ready? Let's play!",
        ], null),
    ];

    /// <summary>
    /// Passes the paint method on as a delegate without calling it, and gives the sprite the common
    /// figure size. The painter must therefore draw from scratch on the canvas it gets and keep
    /// nothing between calls.
    /// </summary>
    internal static Sprite Figure(string name, Action<ICanvas> paint) => new(name, FigureWidth, FigureHeight, paint);

    /// <summary>
    /// These three shorthands are read from the palette once, when the class is initialised, so a
    /// colour assigned to the palette later would not reach them.
    /// </summary>
    private static readonly Color4 Ink = Palette.TextPrimary;
    private static readonly Color4 Muted = Palette.TextMuted;
    private static readonly Color4 Gold = Palette.AccentGold;

    // ---- pictures ----------------------------------------------------------------------------

    private static void Table(ICanvas c)
    {
        // A fixed seed, created anew for each painting, deals the same cards every time, so the
        // picture does not change if it is painted again.
        var random = new SeededRandom(4711);
        // With a pitch of 57 the last column starts at 12 + 10 * 57 = 582 and ends at 630, just
        // inside the width of 640. A strip of 25 is what stays visible of a covered card.
        const float pitch = 57, w = 48, h = 64, strip = 25;
        for (int col = 0; col < 11; col++)
        {
            // Columns 0 to 10 hold 3 to 13 cards, and the size is also the wild rank printed on
            // the label below.
            int size = col + 3;
            float x = 12 + col * pitch;
            // Columns 2 and 7, those of 5 and 10 cards, are shown as already completed.
            bool complete = col is 2 or 7;
            for (int j = 0; j < size; j++)
            {
                float y = 40 + j * strip;
                if (complete)
                {
                    // The edge colour fills the whole card and the next fill is inset by 1.5 on
                    // each side, which leaves a thin border. The gold line must come last to stay
                    // visible on the red.
                    c.FillRoundedRect(x, y, w, h, 6, Palette.CardEdge);
                    c.FillRoundedRect(x + 1.5f, y + 1.5f, w - 3, h - 3, 5, Palette.BackRed);
                    c.StrokeRoundedRect(x + 5, y + 5, w - 10, h - 10, 3, 1.2f, Gold.WithAlpha(0.8f));
                    // Skips the face and also the two random draws, so choosing other columns as
                    // complete changes the cards dealt after them.
                    continue;
                }
                // Suit is drawn before value from one shared sequence; swapping these lines or
                // adding a draw would change the cards that follow.
                int suit = (int)random.Range(0, 5);
                int value = 3 + (int)random.Range(0, 11);
                c.FillRoundedRect(x, y, w, h, 6, Palette.CardEdge);
                c.FillRoundedRect(x + 1.5f, y + 1.5f, w - 3, h - 3, 5, Palette.CardWhite);
                // The suit colour fills 23 of the 25 units left visible by the next card, so suit
                // and rank can be read even where cards overlap.
                c.FillRoundedRect(x + 1.5f, y + 1.5f, w - 3, strip - 2, 5, Palette.Suit(suit).Lerp(Palette.CardWhite, 0.1f));
                // Suit 4 is the stars, whose light colour needs dark text; the other suits carry
                // white.
                c.Text(CardNotation.RankText(value), x + w / 2, y + 2, 19, suit == 4 ? Palette.TextDark : Palette.CardWhite, TextAlign.Center, true);
            }
            // The label sits 10 below the bottom of the last card. The column of 3 gives 40 + 2 *
            // 25 + 64 + 10 = 164, the column of 13 gives 414.
            float labelY = 40 + (size - 1) * strip + h + 10;
            c.FillRoundedRect(x + 2, labelY, w - 4, 30, 8, Palette.PanelDark);
            c.Text(CardNotation.RankText(size), x + w / 2, labelY + 3, 22, Ink, TextAlign.Center, true);
        }
    }

    private static void Drawing(ICanvas c)
    {
        const float s = 0.8f;
        // Counts down so that the card shifted furthest, at (56, 136), is painted first and the
        // one at (40, 120) ends on top.
        for (int i = 2; i >= 0; i--)
        {
            ScreenArt.CardShadow(c, 40 + i * 8, 120 + i * 8, s);
            ScreenArt.CardBack(c, 40 + i * 8, 120 + i * 8, s);
        }
        // Painted after the cards so that the count badge lies over the pile.
        c.FillCircle(250, 120, 40, Palette.AccentGold);
        c.Text("31", 250, 97, 40, Palette.TextDark, TextAlign.Center, true);
        c.Text("Pile", 140, 440, 34, Muted, TextAlign.Center, true);

        ScreenArt.Arrow(c, new Vector2(290, 260), new Vector2(380, 260), Gold, 12);

        ScreenArt.CardShadow(c, 400, 120, s);
        ScreenArt.Card(c, 400, 120, s, ScreenArt.Offset(4, 8));
        // The frame stands 8 outside the card on each side: 400 - 8, 120 - 8, and 16 added to
        // width and height. It must move with the card.
        c.StrokeRoundedRect(392, 112, CardArt.Width * s + 16, CardArt.Height * s + 16, 18, 6, Gold);
        c.Text("Drawn card", 500, 440, 34, Muted, TextAlign.Center, true);
    }

    private static void Swapping(ICanvas c)
    {
        const float s = 0.68f, pitch = 62;
        int[] column = [ScreenArt.Offset(1, 10), ScreenArt.Offset(2, 4), ScreenArt.Offset(4, 12), ScreenArt.Offset(3, 9), ScreenArt.Offset(0, 7)];
        // No five is in this column of five, so no card is marked wild; -1 matches no index.
        DrawColumn(c, 40, 40, s, pitch, column, wildAt: -1);
        float cw = CardArt.Width * s;
        // The card to replace: its strip ringed.
        c.StrokeRoundedRect(34, 40 + 2 * pitch - 6, cw + 12, pitch + 8, 12, 5, Gold);

        ScreenArt.CardShadow(c, 420, 30, s);
        ScreenArt.Card(c, 420, 30, s, ScreenArt.Offset(0, 12));
        c.StrokeRoundedRect(414, 24, cw + 12, CardArt.Height * s + 12, 16, 5, Gold);
        c.Text("Drawn card", 420 + cw / 2, 280, 28, Muted, TextAlign.Center, true);
        // Runs from just left of the drawn card to the middle of the ringed strip, at y = 190.
        ScreenArt.Arrow(c, new Vector2(410, 150), new Vector2(40 + cw + 18, 40 + 2 * pitch + 26), Gold, 11);

        c.StrokeRoundedRect(420, 380, cw, 120, 16, 4, Color4.White.WithAlpha(0.45f));
        c.Text("Discards", 420 + cw / 2, 420, 30, Muted, TextAlign.Center, true);
        // Starts at y = 214, 24 below the tip of the first arrow, so that the incoming and
        // outgoing cards are told apart.
        ScreenArt.Arrow(c, new Vector2(40 + cw + 18, 40 + 2 * pitch + 50), new Vector2(412, 430), Muted, 9);
    }

    private static void Reordering(ICanvas c)
    {
        const float s = 0.68f, pitch = 62;
        float cw = CardArt.Width * s, ch = CardArt.Height * s;
        // The 7 is tapped first (it lifts out to the right), then the 6: the 7 moves to the 6's place.
        int[] column = [ScreenArt.Offset(2, 8), ScreenArt.Offset(2, 6), ScreenArt.Offset(2, 5), ScreenArt.Offset(3, 4)];
        // The 7 of Diamonds is left out of the array because it is drawn lifted out below. Put in
        // the place of the 6, at index 1, it makes the run 8-7-6-5.
        DrawColumn(c, 30, 40, s, pitch, column, wildAt: -1);
        float liftX = 30 + cw + 50, liftY = 40 + 3 * pitch + 30;
        ScreenArt.CardShadow(c, liftX, liftY, s);
        ScreenArt.ColumnCard(c, liftX, liftY, s, ScreenArt.Offset(2, 7));
        c.StrokeRoundedRect(liftX - 6, liftY - 6, cw + 12, ch + 12, 16, 5, Gold);
        // Rings only the visible strip of the 6, which starts at 40 + 62 = 102, since the cards
        // after it cover the rest.
        c.StrokeRoundedRect(24, 40 + pitch - 4, cw + 12, pitch + 4, 12, 4, Gold.WithAlpha(0.8f));
        ScreenArt.Arrow(c, new Vector2(liftX + 20, liftY - 14), new Vector2(30 + cw + 16, 40 + pitch + 30), Gold, 10);
        // The badges come after the cards, rings and arrow so that nothing hides the tap numbers.
        Badge(c, liftX + cw - 6, liftY + 6, "1");
        Badge(c, 30 + cw + 8, 40 + pitch - 2, "2");

        c.Text("Double-tap:", 530, 40, 30, Muted, TextAlign.Center, true);
        // A pill is placed by the middle of its width: 530 with a width of 200 spans 430 to 630,
        // centred under the heading.
        ScreenArt.Pill(c, 530, 112, 200, 56, "By suit", Palette.ButtonSecondary, Ink, 28);
        ScreenArt.Pill(c, 530, 180, 200, 56, "By value", Palette.ButtonSecondary, Ink, 28);
        ScreenArt.Pill(c, 530, 248, 200, 56, "By book", Palette.ButtonSecondary, Ink, 28);
    }

    /// <summary>A numbered gold disc: the order of two taps.</summary>
    private static void Badge(ICanvas c, float cx, float cy, string text)
    {
        // The dark disc is 2 lower and painted first, so only its lower rim shows as a shadow.
        c.FillCircle(cx, cy + 2, 24, Color4.Black.WithAlpha(0.3f));
        c.FillCircle(cx, cy, 24, Gold);
        c.Text(text, cx, cy - 17, 32, Palette.TextDark, TextAlign.Center, true);
    }

    private static void Books(ICanvas c)
    {
        const float s = 0.6f, step = 98;
        c.Text("Set: one value", 30, 14, 32, Gold, TextAlign.Left, true);
        // Three sevens of different suits, drawn left to right in array order, 98 apart.
        int[] set = [ScreenArt.Offset(0, 7), ScreenArt.Offset(1, 7), ScreenArt.Offset(4, 7)];
        for (int i = 0; i < set.Length; i++)
        {
            ScreenArt.CardShadow(c, 30 + i * step, 60, s);
            ScreenArt.Card(c, 30 + i * step, 60, s, set[i]);
        }
        c.Text("Run: one suit, descending", 30, 292, 32, Gold, TextAlign.Left, true);
        // The array order is the order shown, so the values must fall by one within one suit for
        // the picture to agree with its heading.
        int[] run = [ScreenArt.Offset(2, 10), ScreenArt.Offset(2, 9), ScreenArt.Offset(2, 8), ScreenArt.Offset(2, 7)];
        for (int i = 0; i < run.Length; i++)
        {
            ScreenArt.CardShadow(c, 30 + i * step, 338, s);
            ScreenArt.Card(c, 30 + i * step, 338, s, run[i]);
        }
    }

    private static void WildCards(ICanvas c)
    {
        const float s = 0.62f, pitch = 56;
        float cw = CardArt.Width * s;
        // Six cards make sixes wild. The first three are the set, with the 6 of Hearts at index 2
        // as the third King, and the last three are the run. The wild index, the label and both
        // brackets depend on this order.
        int[] column = [ScreenArt.Offset(2, 13), ScreenArt.Offset(4, 13), ScreenArt.Offset(0, 6), ScreenArt.Offset(1, 5), ScreenArt.Offset(1, 4), ScreenArt.Offset(1, 3)];
        DrawColumn(c, 60, 14, s, pitch, column, wildAt: 2);
        // Five pitches reach the top of the sixth card; adding its height and 8 puts the label
        // under the column.
        float labelY = 14 + 5 * pitch + CardArt.Height * s + 8;
        c.FillRoundedRect(60 + cw / 2 - 30, labelY, 60, 38, 10, Palette.PanelDark);
        c.Text("6", 60 + cw / 2, labelY + 3, 32, Ink, TextAlign.Center, true);

        float bx = 60 + cw + 28;
        // Spans the strips of the first three cards, from 20 to 14 + 3 * 56 - 8 = 174. The second
        // bracket begins at 186, leaving a gap between the books.
        Bracket(c, bx, 14 + 6, 14 + 3 * pitch - 8);
        c.Text("Set of Kings,", bx + 28, 14 + 40, 30, Ink, TextAlign.Left, true);
        c.Text("the wild 6 as a third", bx + 28, 14 + 78, 26, Muted);
        // Reaches almost to the bottom of the last card, which is uncovered and so taller than a
        // strip.
        Bracket(c, bx, 14 + 3 * pitch + 4, 14 + 5 * pitch + CardArt.Height * s - 10);
        c.Text("Run of Clubs", bx + 28, 14 + 3 * pitch + 110, 30, Ink, TextAlign.Left, true);
        c.Text("5 - 4 - 3", bx + 28, 14 + 3 * pitch + 148, 26, Muted);
    }

    private static void Jokers(ICanvas c)
    {
        const float s = 0.56f, step = 88;
        for (int j = 0; j < 3; j++)
        {
            ScreenArt.CardShadow(c, 20 + j * step, 20, s);
            ScreenArt.Card(c, 20 + j * step, 20, s, ScreenArt.JokerOffset(j));
        }
        // Three steps of 88 pass the row of jokers; 78 more places the plus sign at x = 362,
        // before the extra joker at 414.
        c.Text("+", 20 + 3 * step + 78, 90, 60, Gold, TextAlign.Center, true);
        ScreenArt.CardShadow(c, 20 + 3 * step + 130, 20, s);
        ScreenArt.ExtraJokerCard(c, 20 + 3 * step + 130, 20, s);
        c.Text("Extra", 20 + 3 * step + 130 + CardArt.Width * s / 2, 226, 26, Muted, TextAlign.Center, true);

        c.Text("A set of Queens:", 20, 290, 30, Gold, TextAlign.Left, true);
        // The joker comes last because a book has to begin with a natural card.
        int[] set = [ScreenArt.Offset(0, 12), ScreenArt.Offset(1, 12), ScreenArt.JokerOffset(0)];
        for (int i = 0; i < set.Length; i++)
        {
            ScreenArt.CardShadow(c, 20 + i * step, 336, s);
            ScreenArt.Card(c, 20 + i * step, 336, s, set[i]);
        }
    }

    private static void Completed(ICanvas c)
    {
        const float s = 0.66f, pitch = 64;
        float cw = CardArt.Width * s, ch = CardArt.Height * s;
        int[] column = [ScreenArt.Offset(3, 11), ScreenArt.Offset(0, 11), ScreenArt.Offset(4, 11)];
        DrawColumn(c, 40, 90, s, pitch, column, wildAt: -1);
        // The height of the arrow is the middle of the whole column: one pitch plus half a card is
        // half of two pitches plus a card.
        ScreenArt.Arrow(c, new Vector2(40 + cw + 30, 90 + pitch + ch / 2), new Vector2(400, 90 + pitch + ch / 2), Gold, 12);
        float x = 420;
        // The glow is painted before the card backs so that it shows only around them, 14 wide on
        // each side.
        c.FillRoundedRect(x - 14, 76, cw + 28, 2 * pitch + ch + 28, 20, Gold.WithAlpha(0.22f));
        c.StrokeRoundedRect(x - 14, 76, cw + 28, 2 * pitch + ch + 28, 20, 5, Gold);
        // Three backs at the same pitch as the faces on the left, to read as the same column
        // turned over.
        for (int i = 0; i < 3; i++)
        {
            ScreenArt.CardShadow(c, x, 90 + i * pitch, s);
            ScreenArt.CardBack(c, x, 90 + i * pitch, s);
        }
        c.Text("Complete!", x + cw / 2, 500, 34, Gold, TextAlign.Center, true);
    }

    private static void Daily(ICanvas c)
    {
        // A calendar leaf with a star for the day.
        c.FillRoundedRect(186, 34, 268, 268, 26, Color4.Black.WithAlpha(0.3f));
        // Covers the shadow except for a rim, as the shadow lies 6 further right and 8 further
        // down.
        c.FillRoundedRect(180, 26, 268, 268, 26, Palette.CardCream);
        c.FillRoundedRect(180, 26, 268, 78, 26, Palette.BackRed);
        // Squares off the lower corners of the red header. The strip is 26 high, the same as the
        // corner radius, and ends with the header at y = 104.
        c.FillRect(180, 78, 268, 26, Palette.BackRed);
        c.Text("TODAY", 314, 40, 44, Palette.CardWhite, TextAlign.Center, true);
        Shapes.Burst(c, 314, 200, 74, 30, 5, Palette.Stars, -MathF.PI / 2);
        // The two dots straddle the top edge of the leaf at y = 26, each 74 from its centre line
        // at x = 314.
        c.FillCircle(240, 22, 9, Palette.PanelDark);
        c.FillCircle(388, 22, 9, Palette.PanelDark);

        ScreenArt.Pill(c, 320, 370, 420, 70, "Play Today's Puzzle", Gold, Palette.TextDark, 32);
        // The lower pills span 50 to 320 and 340 to 590, side by side with a gap of 20.
        ScreenArt.Pill(c, 185, 462, 270, 64, "New Puzzle", Palette.ButtonSecondary, Ink, 30);
        ScreenArt.Pill(c, 465, 462, 250, 64, "Play Again", Palette.ButtonSecondary, Ink, 30);
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>A column of large faces overlapping downwards, as on the table.</summary>
    private static void DrawColumn(ICanvas c, float x, float y, float s, float pitch, int[] cards, int wildAt)
    {
        // Each card covers the one before it except for a strip as high as the pitch, so the array
        // runs from top to bottom and only the last card is seen whole. Each shadow is drawn just
        // before its card so that it falls on the card above.
        for (int i = 0; i < cards.Length; i++)
        {
            ScreenArt.CardShadow(c, x, y + i * pitch, s);
            ScreenArt.ColumnCard(c, x, y + i * pitch, s, cards[i], wild: i == wildAt);
        }
    }

    /// <summary>A gold bracket opening to the left, from y0 to y1.</summary>
    private static void Bracket(ICanvas c, float x, float y0, float y1)
    {
        // The arms run from x to the upright at x + 12, so the bracket needs 12 units to the right
        // of x, and text beside it must start beyond that.
        c.Line(new Vector2(x, y0), new Vector2(x + 12, y0), 5, Gold);
        c.Line(new Vector2(x + 12, y0), new Vector2(x + 12, y1), 5, Gold);
        c.Line(new Vector2(x, y1), new Vector2(x + 12, y1), 5, Gold);
    }
}
