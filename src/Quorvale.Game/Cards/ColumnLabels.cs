using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Physics;
using Quorvale.Game.Flow;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Cards;

/// <summary>The labels under the columns naming their wild rank, and the wild-card hint: the label
/// of the column where the drawn card is wild blinks, with a dot under it.</summary>
public sealed class ColumnLabels
{
    /// <summary>The columns' wild ranks, as the cards name them: "3" ... "10", "J", "Q", "K".</summary>
    public static readonly string[] ColumnNames = Enumerable.Range(3, DealLayout.Columns).Select(CardNotation.RankText).ToArray();

    private readonly GameController _game;

    public ColumnLabels(GameController game) => _game = game;

    public ColumnNumber[] ColumnNumbers { get; } = new ColumnNumber[DealLayout.Columns];

    public void BuildColumnNumbers()
    {
        for (int i = 0; i < DealLayout.Columns; i++)
        {
            var labelObject = _game.ColumnNumberMaster.Instantiate(_game.GameObject.Scene!.Root);
            var label = labelObject.GetRequiredComponent<ColumnNumber>();
            label.SetColumnName(ColumnNames[i]);
            labelObject.SetParent(_game.GameObject, keepWorldPosition: false);
            PlaceColumnName(label, i + 3);
            ColumnNumbers[i] = label;
        }
    }

    public void PlaceColumnName(ColumnNumber cn, int value)
    {
        var spot = _game.Columns[value - 3].Spots[value - 1].Spot;
        var p = spot.Position;
        float e = HalfTriggerWidth(spot);
        cn.GameObject.Position = new Vector3(p.X, p.Y - 2 * e + 10, p.Z);
        cn.GameObject.SetSiblingIndex(value + 5070);
        cn.GameObject.Show();
    }

    /// <summary>Starts the hint for the drawn card: its rank's column label blinks, unless that column is solved.</summary>
    public void PlaceWildCardDot(CardView card)
    {
        StopAllColumnNameBlinkers();
        var columns = _game.Columns;
        if (!card.IsWild && card.CardValue != CardCodes.Wild && card.CardValue is >= 3 and <= 13 && !columns[card.CardValue - 3].Solved)
        {
            int index = card.CardValue - 3;
            ColumnNumbers[index].StartBlink();
            var spot = columns[index].Spots[card.CardValue - 1].Spot;
            var p = spot.Position;
            float e = HalfTriggerWidth(spot);
            _game.DotPlacement.Position = new Vector3(p.X, p.Y - 2 * e + 12, p.Z);
            _game.DotPlacement.SetSiblingIndex(Layers.WildDot);
            _game.DotPlacement.Show();
        }
        else
        {
            _game.DotPlacement.Hide();
        }
    }

    /// <summary>Ends the hint once the drawn card is gone.</summary>
    public void ClearWildCardHint()
    {
        StopAllColumnNameBlinkers();
        _game.DotPlacement.Hide();
    }

    public void StopAllColumnNameBlinkers()
    {
        foreach (var cn in ColumnNumbers) cn?.StopBlink();
    }

    private static float HalfTriggerWidth(GameObject spot) =>
        (spot.GetComponent<TriggerArea>()?.WorldBounds.Width ?? 0) / 2;
}
