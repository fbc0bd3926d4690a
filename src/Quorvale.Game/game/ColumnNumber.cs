/*
 * Shows a column's label and blinks it: startBlink runs a routine that hides and shows the label,
 * and stopBlink ends it and leaves the label visible.
 */
using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>A column label naming the column's wild rank; it blinks while the drawn card is wild there.</summary>
public sealed class ColumnNumber : Behaviour
{
    public Label columnName = null!;
    public RoutineHandle? blinkRoutine;

    public void setColumnName(string name) => columnName.Text = name;

    /// <summary>
    /// The loop has no exit of its own; the stored handle is what stopBlink needs, so stop one
    /// blink before starting another.
    /// </summary>
    public void startBlink() => blinkRoutine = StartRoutine(blinkColumn());

    public IEnumerator blinkColumn()
    {
        while (true)
        {
            if (GameObject.IsShown) GameObject.Hide();
            else
            {
                GameObject.SetSiblingIndex(70);
                GameObject.Show();
            }
            yield return Wait.Seconds(0.5);
        }
    }

    public void stopBlink()
    {
        if (blinkRoutine != null)
        {
            StopRoutine(blinkRoutine);
            blinkRoutine = null;
        }
        GameObject.SetSiblingIndex(70);
        GameObject.Show();
    }
}
