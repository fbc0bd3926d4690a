using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>An on/off switch: a track for each state and a knob that sits at its end.</summary>
public sealed class SwitchButtonController : Behaviour
{
    public RoundedRect offBackground = null!;
    public RoundedRect onBackground = null!;
    public GameObject buttonDot = null!;
    public bool isOn;
    public Label switchLabel = null!;
    private float buttonWidth;

    protected override void Awake()
    {
        var rect = buttonDot.GetRequiredComponent<RoundedRect>();
        buttonWidth = rect.Size.X * buttonDot.WorldScale.X;
    }

    public void setSwitchState()
    {
        onBackground.GameObject.SetShown(isOn);
        offBackground.GameObject.SetShown(!isOn);
        var here = GameObject.Position;
        buttonDot.Position = new Vector3(here.X + (isOn ? buttonWidth / 2 : -buttonWidth / 2), here.Y, 0);
    }

    /// <summary>Flips the switch; nothing is stored until the screen saves.</summary>
    public void onButtonPressed()
    {
        isOn = !isOn;
        setSwitchState();
    }
}
