using Quorvale.Engine.Rendering;

namespace Quorvale.Game.Art;

/// <summary>
/// The game's colours, shared by the cards, the table and every screen. Suit colours start from the
/// Okabe-Ito palette, with vermillion deepened, orange turned golden and blue deepened, so that the
/// five suits stay well apart (CIE76 above 20) under simulated protanopia, deuteranopia and
/// tritanopia; the suit shapes and the rank index carry the identity as well.
/// </summary>
public static class Palette
{
    // Suits: vermillion, bluish green, blue, black, gold.
    public static readonly Color4 Hearts = Color4.Hex("#CC5200");
    public static readonly Color4 Clubs = Color4.Hex("#009E73");
    public static readonly Color4 Diamonds = Color4.Hex("#0062A8");
    public static readonly Color4 Spades = Color4.Hex("#000000");
    public static readonly Color4 Stars = Color4.Hex("#EBAE00");
    /// <summary>Dark edge around the golden star and its rank, which are light on a white card.</summary>
    public static readonly Color4 StarsEdge = Color4.Hex("#7A4A00");

    // Jokers: reddish purple; the extra jokers are a dark navy card with gold.
    public static readonly Color4 Joker = Color4.Hex("#7B2D8E");
    public static readonly Color4 JokerLight = Color4.Hex("#CC79A7");
    public static readonly Color4 ExtraJoker = Color4.Hex("#10243F");
    public static readonly Color4 ExtraJokerInk = Color4.Hex("#F5C542");

    // Card stock.
    public static readonly Color4 CardWhite = Color4.Hex("#FFFFFF");
    public static readonly Color4 CardCream = Color4.Hex("#FBF8F0");
    public static readonly Color4 CardEdge = Color4.Hex("#B9BEC7");
    public static readonly Color4 BackRed = Color4.Hex("#8C1C2C");
    public static readonly Color4 BackRedDark = Color4.Hex("#5E0F1C");

    // Card tints, multiplied into the card's picture: a warm gold wash for the selected card and a
    // pale sky blue for a column being searched, light enough that ranks and suits stay readable
    // and far from the hint's green and the greyed look.
    public static readonly Color4 CardSelected = Color4.Hex("#FFE08F");
    public static readonly Color4 CardThinking = Color4.Hex("#B5D8FF");

    // Table and screens.
    public static readonly Color4 FeltGreen = Color4.Hex("#1E6B46");
    public static readonly Color4 FeltDark = Color4.Hex("#0E3B26");
    public static readonly Color4 PanelDark = Color4.Hex("#16222D");
    public static readonly Color4 PanelDarkTranslucent = Color4.Hex("#16222D", 0.92f);
    public static readonly Color4 PanelBorder = Color4.Hex("#34506A");
    public static readonly Color4 AccentGold = Color4.Hex("#F2C14E");
    public static readonly Color4 AccentGoldDark = Color4.Hex("#B8860B");
    public static readonly Color4 TextPrimary = Color4.Hex("#FFFFFF");
    public static readonly Color4 TextMuted = Color4.Hex("#B4C2CC");
    public static readonly Color4 TextDark = Color4.Hex("#1A1A1A");
    public static readonly Color4 ButtonPrimary = Color4.Hex("#0072B2");
    public static readonly Color4 ButtonSecondary = Color4.Hex("#3A4B59");
    public static readonly Color4 ButtonSecondaryPressed = Color4.Hex("#2B3844");
    public static readonly Color4 ButtonDanger = Color4.Hex("#D55E00");
    public static readonly Color4 ButtonText = Color4.Hex("#FFFFFF");
    public static readonly Color4 SwitchOn = Color4.Hex("#009E73");
    public static readonly Color4 SwitchOff = Color4.Hex("#5C6B77");

    /// <summary>The colour of a suit's symbol and rank; jokers (suit 5) get the joker purple.</summary>
    public static Color4 Suit(int suit) => suit switch
    {
        0 => Hearts,
        1 => Clubs,
        2 => Diamonds,
        3 => Spades,
        4 => Stars,
        _ => Joker,
    };
}
