/*
 * Keeps a page dot's state only in the border width of its RoundedRect, zero being filled; Start
 * empties the dot, so a fill made earlier is lost.
 */
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>A page dot: an empty ring, or filled.</summary>
public sealed class AdDotController : Behaviour
{
    public const float RingWidth = 5.5f;
    public RoundedRect dotFill = null!;

    public bool IsFilled => dotFill.BorderWidth == 0;

    protected override void Awake() => dotFill = GameObject.GetRequiredComponent<RoundedRect>();

    protected override void Start() => clearDot();

    public void clearDot() => dotFill.BorderWidth = RingWidth;

    public void setDot() => dotFill.BorderWidth = 0;
}
