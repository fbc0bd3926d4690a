using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The small dialog that re-orders one column by suit, by value or by book.</summary>
public sealed class SortColumnViewController : Behaviour
{
    public GameController gameController = null!;
    public int selectedColumn;

    /// <summary>Names the column in the dialog's title, when the scene gives it one.</summary>
    public Label? title;

    protected override void Update()
    {
        if (title != null && GameObject.IsShown)
        {
            var name = GameController.ColumnNames[Math.Clamp(selectedColumn, 0, 10)];
            var text = "Sort the " + name + " column";
            if (title.Text != text) title.Text = text;
        }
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
