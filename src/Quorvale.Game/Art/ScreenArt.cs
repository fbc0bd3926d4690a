using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Table;

namespace Quorvale.Game.Art;

/// <summary>
/// Pictures of the screens around the table: the splash picture, the maker's logo, the carousel
/// frame, arrow and play buttons, and the drawing helpers the tutorial and promotion pictures share
/// (cards placed at any size, arrows, pills). Made once, on first use.
/// </summary>
public static class ScreenArt
{
    public const float SplashWidth = 1920, SplashHeight = 1080;
    public const float LogoWidth = 560, LogoHeight = 150;

    private static readonly Lock _gate = new();
    private static readonly Dictionary<(int, int), Sprite> _frames = new();
    private static Sprite? _splash, _logo, _chevronLeft, _chevronRight, _playIcon, _posterVeil;

    /// <summary>Per-deck offset of a rank card (suit 0..4, value 3..13).</summary>
    public static int Offset(int suit, int value) => suit * 11 + value - 3;

    /// <summary>Per-deck offset of joker j (0..2).</summary>
    public static int JokerOffset(int j) => 55 + j;

    // ---- pictures ------------------------------------------------------------------------------

    /// <summary>The splash picture: a fan of cards and the game's name, on transparent, to lie over the player's felt.</summary>
    public static Sprite Splash => Single(ref _splash, () => new Sprite("splash", SplashWidth, SplashHeight, PaintSplashForeground));

    /// <summary>The maker's logo: a gold emblem and the name, light on transparent.</summary>
    public static Sprite MakerLogo => Single(ref _logo, () => new Sprite("maker-logo", LogoWidth, LogoHeight, PaintLogo));

    public static Sprite ChevronLeft => Single(ref _chevronLeft, () => new Sprite("chevron-left", 96, 96, c => Chevron(c, -1)));

    public static Sprite ChevronRight => Single(ref _chevronRight, () => new Sprite("chevron-right", 96, 96, c => Chevron(c, 1)));

    /// <summary>A round gold play button (160 x 160).</summary>
    public static Sprite PlayIcon => Single(ref _playIcon, () => new Sprite("play-icon", 160, 160, c =>
    {
        c.FillCircle(80, 84, 74, Color4.Black.WithAlpha(0.35f));
        c.FillCircle(80, 80, 74, Palette.AccentGoldDark);
        c.FillCircle(80, 80, 68, Palette.AccentGold);
        c.FillTriangle(new Vector2(62, 46), new Vector2(62, 114), new Vector2(120, 80), Palette.PanelDark);
    }));

    /// <summary>A dark veil with a caption, laid over the video's still until it is played (800 x 450).</summary>
    public static Sprite PosterVeil => Single(ref _posterVeil, () => new Sprite("poster-veil", ScreenTutorialClip.ClipWidth, ScreenTutorialClip.ClipHeight, c =>
    {
        c.FillRoundedRect(0, 0, c.Width, c.Height, 22, Palette.PanelDark.WithAlpha(0.55f));
        c.FillRoundedRect(0, c.Height - 74, c.Width, 74, 22, Palette.PanelDark.WithAlpha(0.8f));
        c.Text("Watch a column complete", c.Width / 2, c.Height - 60, 40, Palette.TextPrimary, TextAlign.Center, true);
    }));

    /// <summary>The frame behind a carousel's cells: a dark translucent panel with a gold edge.</summary>
    public static Sprite CarouselFrame(int width, int height)
    {
        lock (_gate)
        {
            if (!_frames.TryGetValue((width, height), out var s))
            {
                s = new Sprite($"carousel-frame-{width}x{height}", width, height, c =>
                {
                    c.FillRoundedRect(0, 0, width, height, 36, Palette.PanelDark.WithAlpha(0.86f));
                    c.StrokeRoundedRect(3, 3, width - 6, height - 6, 34, 4, Palette.AccentGold);
                    c.StrokeRoundedRect(12, 12, width - 24, height - 24, 28, 1.5f, Palette.AccentGold.WithAlpha(0.35f));
                });
                _frames[(width, height)] = s;
            }
            return s;
        }
    }

    // ---- shared drawing --------------------------------------------------------------------------

    /// <summary>The plain face of a card with its top-left corner at (x, y), <paramref name="scale"/> of its size.</summary>
    public static void Card(ICanvas c, float x, float y, float scale, int offset) =>
        CardPainter.PlainFace(Place(c, x, y, scale, scale), CardArt.SuitOf(offset), CardArt.ValueOf(offset));

    /// <summary>The large (column) face of a card, optionally with the wild mark over it.</summary>
    public static void ColumnCard(ICanvas c, float x, float y, float scale, int offset, bool wild = false, float scaleX = float.NaN)
    {
        var placed = Place(c, x, y, float.IsNaN(scaleX) ? scale : scaleX, scale);
        int value = CardArt.ValueOf(offset);
        CardPainter.LargeFace(placed, CardArt.SuitOf(offset), value);
        if (wild)
        {
            if (value == CardCodes.Wild) CardPainter.WildFrame(placed);
            else CardPainter.WildOverlay(placed);
        }
    }

    public static void CardBack(ICanvas c, float x, float y, float scale, float scaleX = float.NaN) =>
        CardPainter.Back(Place(c, x, y, float.IsNaN(scaleX) ? scale : scaleX, scale));

    public static void ExtraJokerCard(ICanvas c, float x, float y, float scale) => CardPainter.ExtraJoker(Place(c, x, y, scale, scale));

    /// <summary>A soft shadow under a card-sized rectangle.</summary>
    public static void CardShadow(ICanvas c, float x, float y, float scale) =>
        c.FillRoundedRect(x + 4 * scale, y + 8 * scale, CardArt.Width * scale, CardArt.Height * scale, 18 * scale, Color4.Black.WithAlpha(0.28f));

    /// <summary>A thick arrow from a to b with a triangular head.</summary>
    public static void Arrow(ICanvas c, Vector2 a, Vector2 b, Color4 colour, float thickness = 10)
    {
        var dir = b - a;
        var len = dir.Length();
        if (len < 1) return;
        dir /= len;
        var side = new Vector2(-dir.Y, dir.X);
        var head = thickness * 2.8f;
        var neck = b - dir * head;
        c.Line(a, neck, thickness, colour);
        c.FillCircle(a.X, a.Y, thickness / 2, colour);
        c.FillTriangle(b, neck + side * head * 0.6f, neck - side * head * 0.6f, colour);
    }

    /// <summary>A rounded label like a button, centred on (cx, cy).</summary>
    public static void Pill(ICanvas c, float cx, float cy, float w, float h, string text, Color4 fill, Color4 ink, float size)
    {
        c.FillRoundedRect(cx - w / 2, cy - h / 2 + 4, w, h, h / 2, Color4.Black.WithAlpha(0.3f));
        c.FillRoundedRect(cx - w / 2, cy - h / 2, w, h, h / 2, fill);
        c.Text(text, cx, cy - size * 0.52f, size, ink, TextAlign.Center, true);
    }

    /// <summary>A caption between two short rules, centred on (cx, cy): a label that does not look like a button.</summary>
    public static void Tag(ICanvas c, float cx, float cy, string text, Color4 ink, float size)
    {
        var half = c.MeasureText(text, size, true).X / 2;
        c.Text(text, cx, cy - size * 0.6f, size, ink, TextAlign.Center, true);
        c.Line(new Vector2(cx - half - 70, cy), new Vector2(cx - half - 18, cy), 3, ink.WithAlpha(0.7f));
        c.Line(new Vector2(cx + half + 18, cy), new Vector2(cx + half + 70, cy), 3, ink.WithAlpha(0.7f));
    }

    public static PlacedCanvas Place(ICanvas c, float x, float y, float scaleX, float scaleY) =>
        new(c, x, y, scaleX, scaleY, CardArt.Width, CardArt.Height);

    // ---- painters ----------------------------------------------------------------------------------

    internal static void PaintSplashForeground(ICanvas c)
    {
        // A soft shadow where the fan meets the table.
        for (int i = 0; i < 6; i++) c.FillEllipse(960, 930, 880 - i * 50, 150 - i * 14, Color4.Black.WithAlpha(0.045f));

        // A fan of cards rising in an arc: a joker, then a king of every suit, then the extra joker.
        int[] fan = [JokerOffset(0), Offset(0, 13), Offset(1, 13), Offset(4, 13), Offset(2, 13), Offset(3, 13)];
        const float scale = 0.9f;
        float w = CardArt.Width * scale;
        for (int i = 0; i < fan.Length + 1; i++)
        {
            float t = i - fan.Length / 2f;
            float x = 960 + t * 150 - w / 2;
            float y = 470 + t * t * 14;
            CardShadow(c, x, y, scale);
            if (i < fan.Length) Card(c, x, y, scale, fan[i]);
            else ExtraJokerCard(c, x, y, scale);
        }

        // The name, with a dark edge so it reads on the felt.
        Shapes.EdgedText(c, "Quorvale", 960, 150, 190, Palette.AccentGold, Palette.PanelDark, 7, TextAlign.Center);
        c.Text("S O L I T A I R E", 960, 360, 60, Palette.TextPrimary, TextAlign.Center, true);
    }

    private static void PaintLogo(ICanvas c)
    {
        const float cx = 75, cy = 75, r = 60;
        c.FillCircle(cx, cy + 3, r, Color4.Black.WithAlpha(0.3f));
        c.FillCircle(cx, cy, r, Palette.AccentGoldDark);
        c.FillCircle(cx, cy, r - 6, Palette.PanelDark);
        // A "Q" made of a ring and a tail, with a star at its heart.
        c.StrokeCircle(cx, cy - 2, 30, 9, Palette.AccentGold);
        c.Line(new Vector2(cx + 12, cy + 14), new Vector2(cx + 34, cy + 38), 10, Palette.AccentGold);
        Shapes.Burst(c, cx, cy - 2, 13, 5.5f, 5, Palette.TextPrimary, 0);
        c.Text("QUORVALE", 160, 30, 58, Palette.TextPrimary, TextAlign.Left, true);
        c.Text("G A M E S", 162, 92, 32, Palette.AccentGold, TextAlign.Left, true);
    }

    private static void Chevron(ICanvas c, int direction)
    {
        float tip = direction < 0 ? 30 : 66, back = direction < 0 ? 62 : 34;
        c.Line(new Vector2(back, 18), new Vector2(tip, 48), 13, Color4.White);
        c.Line(new Vector2(tip, 48), new Vector2(back, 78), 13, Color4.White);
        c.FillCircle(back, 18, 6.5f, Color4.White);
        c.FillCircle(tip, 48, 6.5f, Color4.White);
        c.FillCircle(back, 78, 6.5f, Color4.White);
    }

    private static Sprite Single(ref Sprite? slot, Func<Sprite> make)
    {
        lock (_gate) return slot ??= make();
    }
}
