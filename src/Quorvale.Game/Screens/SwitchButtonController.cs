using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Game.Screens;

/// <summary>An on/off switch: a track for each state and a knob that sits at its end.</summary>
public sealed class SwitchButtonController : Behaviour
{
    public required RoundedRect OffBackground { get; init; }
    public required RoundedRect OnBackground { get; init; }
    public required GameObject ButtonDot { get; init; }
    public required Label SwitchLabel { get; init; }

    public bool IsOn { get; private set; }
    private float _buttonWidth;

    protected override void Awake()
    {
        var rect = ButtonDot.GetRequiredComponent<RoundedRect>();
        _buttonWidth = rect.Size.X * ButtonDot.WorldScale.X;
    }

    public void SetSwitchState()
    {
        OnBackground.GameObject.SetShown(IsOn);
        OffBackground.GameObject.SetShown(!IsOn);
        var here = GameObject.Position;
        ButtonDot.Position = new Vector3(here.X + (IsOn ? _buttonWidth / 2 : -_buttonWidth / 2), here.Y, 0);
    }

    /// <summary>Sets the switch to <paramref name="on"/> and shows it so.</summary>
    public void SetOn(bool on)
    {
        IsOn = on;
        SetSwitchState();
    }

    /// <summary>Flips the switch; nothing is stored until the screen saves.</summary>
    public void OnButtonPressed()
    {
        IsOn = !IsOn;
        SetSwitchState();
    }
}
