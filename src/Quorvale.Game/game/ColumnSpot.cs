using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>One place in a column: its spot object on the table and the card lying there.</summary>
public sealed class ColumnSpot
{
    public static readonly Vector2 TriggerOffset = new(0, 149.5f);
    public static readonly Vector2 TriggerSize = new(265, 115);

    public GameObject Spot = null!;
    public CardView? Who;
    public int SpotId;
    public int ColumnId;

    /// <summary>Stores the spot object and gives it the trigger area a dragged card overlaps.</summary>
    public void SetSpot(GameObject spotObject)
    {
        Spot = spotObject;
        var area = spotObject.GetComponent<TriggerArea>() ?? spotObject.AddComponent<TriggerArea>();
        area.Offset = TriggerOffset;
        area.Size = TriggerSize;
        area.GravityScale = 0;
        area.Enabled = true;
    }

    public void SetCard(CardView card) => Who = card;

    public void ClearSpotCard() => Who = null;
}
