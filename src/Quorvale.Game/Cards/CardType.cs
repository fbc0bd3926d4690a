namespace Quorvale.Game.Cards;

/// <summary>One physical card's slot in the deck: its suit and value and the card object built for it.</summary>
public struct CardType
{
    public int Suit { get; set; }
    public int Value { get; set; }
    public CardView? Who { get; set; }
    public bool IsJoker { get; set; }
}
