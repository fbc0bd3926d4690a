using System.Collections;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Cards;

/// <summary>A column label naming the column's wild rank; it blinks while the drawn card is wild there.</summary>
public sealed class ColumnNumber : Behaviour
{
    /// <summary>A blinking label is lit and dark in turn at this interval.</summary>
    public const double BlinkSeconds = 0.5;

    public required Label ColumnName { get; init; }
    private RoutineHandle? _blinkRoutine;

    /// <summary>The label is blinking.</summary>
    public bool IsBlinking => _blinkRoutine is { IsRunning: true };

    public void SetColumnName(string name) => ColumnName.Text = name;

    public void StartBlink() => _blinkRoutine = StartRoutine(BlinkColumn());

    /// <summary>The blink's lit half: the label turns gold over the wild dot. Its number stays shown
    /// throughout, so the dot behind it never stands in its place.</summary>
    public bool Lit { get; private set; }

    public IEnumerator BlinkColumn()
    {
        while (true)
        {
            SetLit(!Lit);
            yield return Wait.Seconds(BlinkSeconds);
        }
    }

    private void SetLit(bool lit)
    {
        Lit = lit;
        GameObject.SetSiblingIndex(Layers.ColumnLabel);
        if (GameObject.GetComponent<RoundedRect>() is RoundedRect plate) plate.Color = lit ? Palette.AccentGold : Palette.PanelDarkTranslucent;
        ColumnName.Color = lit ? Palette.TextDark : Palette.TextPrimary;
    }

    public void StopBlink()
    {
        if (_blinkRoutine != null)
        {
            StopRoutine(_blinkRoutine);
            _blinkRoutine = null;
        }
        SetLit(false);
        GameObject.Show();
    }
}
