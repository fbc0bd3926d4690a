using Quorvale.Engine.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Game.Screens;

/// <summary>A page dot: an empty ring, or filled.</summary>
public sealed class AdDotController : Behaviour
{
    public const float RingWidth = 5.5f;
    public RoundedRect DotFill = null!;

    public bool IsFilled => DotFill.BorderWidth == 0;

    protected override void Awake() => DotFill = GameObject.GetRequiredComponent<RoundedRect>();

    protected override void Start() => ClearDot();

    public void ClearDot() => DotFill.BorderWidth = RingWidth;

    public void SetDot() => DotFill.BorderWidth = 0;
}
