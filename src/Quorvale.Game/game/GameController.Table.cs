/*
 * Lays out the eleven columns and marks the one where the drawn card would be wild.
 * ConfigureColumns must run before BuildColumnNumbers, because labels are placed from column
 * spots. PlaceWildCardDot runs at each draw and moves the hint on. Throughout, rank r has index r
 * - 3 and its column holds r spots.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Columns, spots, column labels and the wild-card hint.</summary>
public sealed partial class GameController
{
    public static readonly string[] ColumnNames = { "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };

    public void ConfigureColumns()
    {
        // Offset of the column's first entry in the flat Spots array, which needs 88 entries.
        // Column 2 holds 5 spots and starts at 3 + 4 = 7, so it takes 7 to 11.
        int b = 0;
        for (int c = 0; c < 11; c++)
        {
            var holder = new GameObject("Column " + ColumnNames[c], ColumnsRoot);
            holder.AddComponent<AudioSource>();
            var column = holder.AddComponent<Column>();
            column.InitColumn(c + 3);
            for (int j = 0; j < c + 3; j++)
            {
                var cs = new ColumnSpot();
                cs.SetSpot(Spots[b + j]);
                cs.SpotId = j;
                cs.ColumnId = c;
                column.Spots[j] = cs;
            }
            Columns[c] = column;
            b += c + 3;
        }
    }

    public void BuildColumnNumbers()
    {
        for (int i = 0; i < 11; i++)
        {
            var labelObject = ColumnNumberMaster.Instantiate(GameObject.Scene!.Root);
            var label = labelObject.GetRequiredComponent<ColumnNumber>();
            label.SetColumnName(ColumnNames[i]);
            labelObject.SetParent(GameObject, keepWorldPosition: false);
            PlaceColumnName(label, i + 3);
            ColumnNumbers[i] = label;
        }
    }

    public void PlaceColumnName(ColumnNumber cn, int value)
    {
        // The label hangs from the column's last spot: rank 3 uses Columns[0].Spots[2].
        var spot = Columns[value - 3].Spots[value - 1].Spot;
        var p = spot.Position;
        float e = HalfTriggerWidth(spot);
        cn.GameObject.Position = new Vector3(p.X, p.Y - 2 * e + 10, p.Z);
        cn.GameObject.SetSiblingIndex(value + 5070);
        cn.GameObject.Show();
    }

    public void PlaceWildCardDot(CardView card)
    {
        StopAllColumnNameBlinkers();
        // The range test comes before the column lookup, keeping the index within 0 to 10. A 7
        // blinks label 4, unless it is already wild or that column is solved.
        if (!card.IsWild && card.CardValue != CardCodes.Wild && card.CardValue is >= 3 and <= 13 && !Columns[card.CardValue - 3].Solved)
        {
            int index = card.CardValue - 3;
            ColumnNumbers[index].StartBlink();
            var spot = Columns[index].Spots[card.CardValue - 1].Spot;
            var p = spot.Position;
            float e = HalfTriggerWidth(spot);
            DotPlacement.Position = new Vector3(p.X, p.Y - 2 * e + 12, p.Z);
            DotPlacement.SetSiblingIndex(60);
            DotPlacement.Show();
        }
        else
        {
            DotPlacement.Hide();
        }
    }

    public void StopAllColumnNameBlinkers()
    {
        // Entries are null until BuildColumnNumbers has filled the array.
        foreach (var cn in ColumnNumbers) cn?.StopBlink();
    }

    /// <summary>
    /// Without a trigger area the width counts as 0, leaving only the small fixed offset.
    /// </summary>
    private static float HalfTriggerWidth(GameObject spot) =>
        (spot.GetComponent<TriggerArea>()?.WorldBounds.Width ?? 0) / 2;
}
