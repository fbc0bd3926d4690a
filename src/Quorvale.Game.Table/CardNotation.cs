namespace Quorvale.Game.Table;

/// <summary>
/// Short text for a card in tools and logs: the rank 3..10, J, Q or K followed by H, C, D, S or X
/// (Stars); JK is a joker.
/// </summary>
public static class CardNotation
{
    private const string SuitLetters = "HCDSX";

    public static string Format(int value, int suit)
    {
        if (value == CardCodes.Wild) return "JK";
        return RankText(value) + SuitLetters[suit];
    }

    public static string RankText(int value) => value switch
    {
        CardCodes.Wild => "JK",
        11 => "J",
        12 => "Q",
        13 => "K",
        _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Reads a card such as "10H", "qx" or "JK"; false for anything else.</summary>
    public static bool TryParse(string text, out int value, out int suit)
    {
        value = 0;
        suit = 0;
        var t = text.Trim().ToUpperInvariant();
        if (t == "JK")
        {
            value = CardCodes.Wild;
            suit = (int)Suits.Wild;
            return true;
        }
        if (t.Length < 2) return false;
        suit = SuitLetters.IndexOf(t[^1]);
        if (suit < 0) return false;
        var rank = t[..^1];
        value = rank switch { "J" => 11, "Q" => 12, "K" => 13, _ => int.TryParse(rank, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0 };
        return value is >= 3 and <= 13;
    }
}
