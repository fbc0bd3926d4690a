using System.Collections;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Cards;

/// <summary>A column label naming the column's wild rank; it blinks while the drawn card is wild there.</summary>
public sealed class ColumnNumber : Behaviour
{
    /// <summary>A blinking label is shown and hidden in turn at this interval.</summary>
    public const double BlinkSeconds = 0.5;

    public Label ColumnName = null!;
    private RoutineHandle? _blinkRoutine;

    /// <summary>The label is blinking.</summary>
    public bool IsBlinking => _blinkRoutine is { IsRunning: true };

    public void SetColumnName(string name) => ColumnName.Text = name;

    public void StartBlink() => _blinkRoutine = StartRoutine(BlinkColumn());

    public IEnumerator BlinkColumn()
    {
        while (true)
        {
            if (GameObject.IsShown) GameObject.Hide();
            else
            {
                GameObject.SetSiblingIndex(Layers.ColumnLabel);
                GameObject.Show();
            }
            yield return Wait.Seconds(BlinkSeconds);
        }
    }

    public void StopBlink()
    {
        if (_blinkRoutine != null)
        {
            StopRoutine(_blinkRoutine);
            _blinkRoutine = null;
        }
        GameObject.SetSiblingIndex(Layers.ColumnLabel);
        GameObject.Show();
    }
}
