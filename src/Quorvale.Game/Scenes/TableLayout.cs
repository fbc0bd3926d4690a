using System.Numerics;
using Quorvale.Game.Table;

namespace Quorvale.Game.Scenes;

/// <summary>
/// Where things lie on the 1920x1080 table (origin bottom left, y up). Cards are 250x350 pictures
/// shown at the deck's base scale 0.6 under a table scale, overlapping downwards so the top strip
/// of every card, where the art puts rank and suit, stays readable.
/// </summary>
public static class TableLayout
{
    public const float CardWidth = 250, CardHeight = 350;

    /// <summary>Scale of the table object that holds the cards; makes room for eleven columns and the pile strip.</summary>
    public const float TableScale = 0.86f;
    public const float ColumnPitch = 138;
    public const float FirstColumnX = 92;
    public const float TopSpotY = 900;

    /// <summary>Vertical distance between two cards of a column: the visible strip.</summary>
    public const float StripHeight = 46;

    public const float StripX = 1730;
    public static readonly Vector3 Center = new(960, 540, 0);
    public static readonly Vector3 PilePosition = new(StripX, 805, 0);
    public static readonly Vector3 DrawnCardPosition = new(StripX, 480, 0);
    public static readonly Vector3 DiscardPosition = new(StripX, 175, 0);

    /// <summary>
    /// Spot objects are scaled so a spot's trigger box covers the visible strip of its card: one
    /// strip tall (so the boxes of a column touch without overlapping) and a little narrower than
    /// the column pitch (so neighbouring columns' boxes never touch). A dragged card then lies over
    /// one spot at a time, nearly everywhere.
    /// </summary>
    public static readonly Vector3 SpotScale = new(0.5f, StripHeight / 115f, 1);

    public static Vector3 ColumnSpotPosition(int column, int spot) =>
        new(FirstColumnX + ColumnPitch * column, TopSpotY - StripHeight * spot, 0);

    public static Vector3 SpotPosition(int spotNumber)
    {
        if (spotNumber == DealLayout.DeckPileSpot) return PilePosition;
        if (spotNumber == DealLayout.DrawnCardSpot) return DrawnCardPosition;
        if (spotNumber == DealLayout.DiscardSpot) return DiscardPosition;
        int c = 0;
        while (spotNumber >= c + 3)
        {
            spotNumber -= c + 3;
            c++;
        }
        return ColumnSpotPosition(c, spotNumber);
    }
}
