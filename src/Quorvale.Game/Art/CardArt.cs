using System.Numerics;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Table;

namespace Quorvale.Game.Art;

/// <summary>
/// The card pictures, made in code and cached: the sprites hold only a drawing routine, and the
/// renderer paints each into a texture the first time it is drawn.
///
/// Cards are <see cref="Width"/> x <see cref="Height"/> pixels. In a column only the top
/// <see cref="StripHeight"/> pixels of every card but the last show, so the large faces keep rank and
/// suit inside that strip. A card that is wild in its column gets <see cref="WildOverlay"/> drawn over
/// it with the card's own rectangle and tint (<see cref="WildMark"/> picks the frame alone for jokers).
/// </summary>
public static class CardArt
{
    public const float Width = 250;
    public const float Height = 350;
    /// <summary>The top band of a card that stays visible under the next card of a column.</summary>
    public const float StripHeight = 62;
    /// <summary>Per-deck offsets: 55 rank cards (5 suits x 11 ranks), then 3 jokers.</summary>
    public const int FaceCount = 58;
    public const int ExtraJokerCount = 3;

    /// <summary>Every card picture is an opaque rounded card of corner radius 18: opaque across its whole
    /// width between the corners.</summary>
    private static readonly Vector2 OpaqueMargin = new(0, 18);

    private static readonly Sprite?[] _faces = new Sprite?[FaceCount];
    private static readonly Sprite?[] _largeFaces = new Sprite?[FaceCount];
    private static readonly Sprite?[] _extraJokers = new Sprite?[ExtraJokerCount];
    private static readonly Lock _gate = new();
    private static Sprite? _back, _wildDot, _wildBadge, _wildOverlay, _wildFrame;

    /// <summary>Suit (0..4, or 5 for a joker) of per-deck offset k.</summary>
    public static int SuitOf(int offset) => offset < 55 ? offset / 11 : (int)Suits.Wild;

    /// <summary>Value (3..13, or Wild for a joker) of per-deck offset k.</summary>
    public static int ValueOf(int offset) => offset < 55 ? 3 + offset % 11 : CardCodes.Wild;

    /// <summary>The rank as printed on the card: "3".."10", "J", "Q", "K", or "JOKER".</summary>
    public static string RankLabel(int value) => value == CardCodes.Wild ? "JOKER" : CardNotation.RankText(value);

    /// <summary>The plain face of offset k (0..57), shown fully, as on the drawn-card spot.</summary>
    public static Sprite Face(int offset)
    {
        CheckOffset(offset);
        return Cached(_faces, offset, () =>
        {
            int suit = SuitOf(offset), value = ValueOf(offset);
            return new Sprite($"face-{CardNotation.Format(value, suit)}-{offset}", Width, Height,
                c => CardPainter.PlainFace(c, suit, value))
            { OpaqueMargin = OpaqueMargin };
        });
    }

    /// <summary>The large face of offset k (0..57): rank and suit large in the top strip, for columns.</summary>
    public static Sprite LargeFace(int offset)
    {
        CheckOffset(offset);
        return Cached(_largeFaces, offset, () =>
        {
            int suit = SuitOf(offset), value = ValueOf(offset);
            return new Sprite($"large-{CardNotation.Format(value, suit)}-{offset}", Width, Height,
                c => CardPainter.LargeFace(c, suit, value))
            { OpaqueMargin = OpaqueMargin };
        });
    }

    /// <summary>Extra joker j (0..2); the same picture serves as its plain and its large face.</summary>
    public static Sprite ExtraJoker(int j)
    {
        if ((uint)j >= ExtraJokerCount) throw new ArgumentOutOfRangeException(nameof(j), j, "extra jokers are 0..2");
        return Cached(_extraJokers, j, () => new Sprite($"extra-joker-{j}", Width, Height, CardPainter.ExtraJoker) { OpaqueMargin = OpaqueMargin });
    }

    /// <summary>The 58 plain faces in offset order (the deck's <c>sprites</c>).</summary>
    public static Sprite[] Faces() => Build(FaceCount, Face);

    /// <summary>The 58 large faces in offset order (the deck's <c>sprites2</c>).</summary>
    public static Sprite[] LargeFaces() => Build(FaceCount, LargeFace);

    /// <summary>The three extra jokers (the deck's <c>extraJokers</c>).</summary>
    public static Sprite[] ExtraJokers() => Build(ExtraJokerCount, ExtraJoker);

    public static Sprite Back => Single(ref _back, () => new Sprite("card-back", Width, Height, CardPainter.Back) { OpaqueMargin = OpaqueMargin });

    /// <summary>The small marker under the column where the drawn card is wild (40 x 40).</summary>
    public static Sprite WildDot => Single(ref _wildDot, () => new Sprite("wild-dot", 40, 40, CardPainter.WildDot));

    /// <summary>A gold star marked "W" for wild (70 x 70). Drawn at the card's scale it fits the free middle of
    /// a large face's strip: sprite pixels 96..166 x 0..70 of the card.</summary>
    public static Sprite WildBadge => Single(ref _wildBadge, () => new Sprite("wild-badge", 70, 70, c => CardPainter.WildBadge(c, 35, 35, 1f)));

    /// <summary>Card-sized, transparent but for a gold frame and the "Wild" star in the strip:
    /// draw it over a wild card with the card's own rectangle and tint.</summary>
    public static Sprite WildOverlay => Single(ref _wildOverlay, () => new Sprite("wild-overlay", Width, Height, CardPainter.WildOverlay));

    /// <summary>The gold frame of <see cref="WildOverlay"/> without the star, for jokers, whose own
    /// strip already says what they are and would be covered by the star.</summary>
    public static Sprite WildFrame => Single(ref _wildFrame, () => new Sprite("wild-frame", Width, Height, CardPainter.WildFrame));

    /// <summary>The mark to draw over a card of value <paramref name="value"/> that is wild in its column.</summary>
    public static Sprite WildMark(int value) => value == CardCodes.Wild ? WildFrame : WildOverlay;

    /// <summary>Where <see cref="WildBadge"/> sits on a card, in the card's pixels from its top left.</summary>
    public static RectF WildBadgeArea => new(CardPainter.BadgeCentreX - 35, CardPainter.BadgeCentreY - 35, 70, 70);

    private static void CheckOffset(int offset)
    {
        if ((uint)offset >= FaceCount) throw new ArgumentOutOfRangeException(nameof(offset), offset, "card offsets are 0..57");
    }

    private static Sprite Cached(Sprite?[] cache, int i, Func<Sprite> make)
    {
        lock (_gate) return cache[i] ??= make();
    }

    private static Sprite Single(ref Sprite? slot, Func<Sprite> make)
    {
        lock (_gate) return slot ??= make();
    }

    private static Sprite[] Build(int n, Func<int, Sprite> get)
    {
        var all = new Sprite[n];
        for (var i = 0; i < n; i++) all[i] = get(i);
        return all;
    }
}
