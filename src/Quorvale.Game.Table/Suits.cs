namespace Quorvale.Game.Table;

/// <summary>Card suits as stored (integers 0..5); jokers carry <see cref="Wild"/>.</summary>
public enum Suits
{
    Hearts = 0,
    Clubs = 1,
    Diamonds = 2,
    Spades = 3,
    Stars = 4,
    Wild = 5,
}

/// <summary>The card encoding shared by the whole game.</summary>
public static class CardCodes
{
    /// <summary>Value of a joker.</summary>
    public const int Wild = -1;

    /// <summary>A card is wild in a column of <paramref name="columnSize"/> spots when its value is
    /// the column's size, and a joker is wild everywhere.</summary>
    public static bool IsWildIn(int value, int columnSize) => value == Wild || value == columnSize;
}
