using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The small dialog that re-orders one column by suit, by value or by book.</summary>
public sealed class SortColumnViewController : Behaviour
{
    public GameController gameController = null!;
    public int selectedColumn;

    /// <summary>Names the column in the dialog's title, when the scene gives it one.</summary>
    public Label? title;

    private int titledColumn = -1;

    protected override void Update()
    {
        // The title follows the column the dialog was opened for; rebuilt only when that changes.
        if (title == null || !GameObject.IsShown || titledColumn == selectedColumn) return;
        titledColumn = selectedColumn;
        title.Text = "Sort column " + GameController.ColumnNames[Math.Clamp(selectedColumn, 0, 10)];
    }

    public void onSortSuitPressed()
    {
        gameController.sortSelectedRow(selectedColumn);
        GameObject.Hide();
    }

    public void onSortValuePressed()
    {
        gameController.sortSelectedRowByValue(selectedColumn);
        GameObject.Hide();
    }

    public void onSortBookPressed()
    {
        gameController.sortSelectedRowByBook(selectedColumn);
        GameObject.Hide();
    }

    public void onCancelPressed() => GameObject.Hide();
}
