using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Game.Screens;

/// <summary>An on/off switch: a track for each state and a knob that sits at its end.</summary>
public sealed class SwitchButtonController : Behaviour
{
    public RoundedRect OffBackground = null!;
    public RoundedRect OnBackground = null!;
    public GameObject ButtonDot = null!;
    public bool IsOn;
    public Label SwitchLabel = null!;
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

    /// <summary>Flips the switch; nothing is stored until the screen saves.</summary>
    public void OnButtonPressed()
    {
        IsOn = !IsOn;
        SetSwitchState();
    }
}
