/*
 * Keeps a dot's state in its rectangle's border width alone: zero means filled, RingWidth an empty
 * ring.
 */
using Quorvale.Engine.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Game.Screens;

/// <summary>A page dot: an empty ring, or filled.</summary>
public sealed class AdDotController : Behaviour
{
    public const float RingWidth = 5.5f;
    private RoundedRect _dotFill = null!;

    public bool IsFilled => _dotFill.BorderWidth == 0;

    protected override void Awake() => _dotFill = GameObject.GetRequiredComponent<RoundedRect>();

    /// <summary>
    /// Starts empty; a SetDot made before this runs is overwritten.
    /// </summary>
    protected override void Start() => ClearDot();

    public void ClearDot() => _dotFill.BorderWidth = RingWidth;

    public void SetDot() => _dotFill.BorderWidth = 0;
}
