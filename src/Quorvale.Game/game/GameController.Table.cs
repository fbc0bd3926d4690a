using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Columns, spots, column labels and the wild-card hint.</summary>
public sealed partial class GameController
{
    public static readonly string[] ColumnNames = { "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };

    public void configureColumns()
    {
        int b = 0;
        for (int c = 0; c < 11; c++)
        {
            var holder = new GameObject("Column " + ColumnNames[c], columnsRoot);
            holder.AddComponent<AudioSource>();
            var column = holder.AddComponent<Column>();
            column.initColumn(c + 3);
            for (int j = 0; j < c + 3; j++)
            {
                var cs = new ColumnSpot();
                cs.setSpot(spots[b + j]);
                cs.spotId = j;
                cs.columnId = c;
                column.spots[j] = cs;
            }
            columns[c] = column;
            b += c + 3;
        }
    }

    public void buildColumnNumbers()
    {
        for (int i = 0; i < 11; i++)
        {
            var labelObject = columnNumberMaster.Instantiate(GameObject.Scene!.Root);
            var label = labelObject.GetRequiredComponent<ColumnNumber>();
            label.setColumnName(ColumnNames[i]);
            labelObject.SetParent(GameObject, keepWorldPosition: false);
            placeColumnName(label, i + 3);
            columnNumbers[i] = label;
        }
    }

    public void placeColumnName(ColumnNumber cn, int value)
    {
        var spot = columns[value - 3].spots[value - 1].spot;
        var p = spot.Position;
        float e = HalfTriggerWidth(spot);
        cn.GameObject.Position = new Vector3(p.X, p.Y - 2 * e + 10, p.Z);
        cn.GameObject.SetSiblingIndex(value + 5070);
        cn.GameObject.Show();
    }

    public void placeWildCardDot(CardView card)
    {
        stopAllColumnNameBlinkers();
        if (!card.isWild && card.cardValue != CardCodes.WILD && card.cardValue is >= 3 and <= 13 && !columns[card.cardValue - 3].solved)
        {
            int index = card.cardValue - 3;
            columnNumbers[index].startBlink();
            var spot = columns[index].spots[card.cardValue - 1].spot;
            var p = spot.Position;
            float e = HalfTriggerWidth(spot);
            dotPlacement.Position = new Vector3(p.X, p.Y - 2 * e + 12, p.Z);
            dotPlacement.SetSiblingIndex(60);
            dotPlacement.Show();
        }
        else
        {
            dotPlacement.Hide();
        }
    }

    public void stopAllColumnNameBlinkers()
    {
        foreach (var cn in columnNumbers) cn?.stopBlink();
    }

    private static float HalfTriggerWidth(GameObject spot) =>
        (spot.GetComponent<TriggerArea>()?.WorldBounds.Width ?? 0) / 2;
}
