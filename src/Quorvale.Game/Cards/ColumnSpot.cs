using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Physics;
using Quorvale.Game.Analysis;

namespace Quorvale.Game.Cards;

/// <summary>One place in a column: its spot object on the table, and the picture of the card the
/// table model says lies there.</summary>
public sealed class ColumnSpot
{
    public static readonly Vector2 TriggerOffset = new(0, 149.5f);
    public static readonly Vector2 TriggerSize = new(265, 115);

    /// <summary>The spot's object (<see cref="SetSpot"/>).</summary>
    public GameObject Spot { get; private set; } = null!;
    public required int SpotId { get; init; }
    public required int ColumnId { get; init; }

    /// <summary>The column this spot belongs to.</summary>
    public required Column Column { get; init; }

    /// <summary>The card lying here, or null before the deal.</summary>
    public CardView? Who => Column.ViewAt(SpotId);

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
}
