using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The hint's mark on a card: a tint of its own, cleared only if nothing has tinted the card since.</summary>
public sealed partial class CardView
{
    public static readonly Color4 HintTint = new(0.35f, 1f, 0.45f, 1);

    internal void ShowHint() => CardImage.Tint = HintTint;

    internal void ClearHint()
    {
        if (CardImage.Tint == HintTint) ClearHighlight();
    }
}
