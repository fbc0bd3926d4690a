namespace Quorvale.Game;

/// <summary>One physical card's slot in the deck: its suit and value and the card object built for it.</summary>
public struct CARD_TYPE
{
    public int suit;
    public int value;
    public CardView? who;
    public bool isJoker;
}
