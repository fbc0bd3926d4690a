using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;

namespace Quorvale.Game.Analysis;

/// <summary>The small dialog that re-orders one column by suit, by value or by book.</summary>
public sealed class SortColumnViewController : Behaviour
{
    public required MoveController Moves { get; init; }

    /// <summary>The column the dialog was opened for (<see cref="OpenFor"/>).</summary>
    public int SelectedColumn { get; private set; }

    /// <summary>Names the column in the dialog's title, when the scene gives it one.</summary>
    public Label? Title { get; init; }

    /// <summary>The column the sort buttons act on from now on.</summary>
    public void OpenFor(int column) => SelectedColumn = column;

    private int _titledColumn = -1;

    protected override void Update()
    {
        // The title follows the column the dialog was opened for; rebuilt only when that changes.
        if (Title == null || !GameObject.IsShown || _titledColumn == SelectedColumn) return;
        _titledColumn = SelectedColumn;
        Title.Text = "Sort column " + ColumnLabels.ColumnNames[Math.Clamp(SelectedColumn, 0, 10)];
    }

    public void OnSortSuitPressed()
    {
        Moves.SortSelectedColumnBySuit(SelectedColumn);
        GameObject.Hide();
    }

    public void OnSortValuePressed()
    {
        Moves.SortSelectedColumnByValue(SelectedColumn);
        GameObject.Hide();
    }

    public void OnSortBookPressed()
    {
        Moves.SortSelectedColumnByBook(SelectedColumn);
        GameObject.Hide();
    }

    public void OnCancelPressed() => GameObject.Hide();
}
