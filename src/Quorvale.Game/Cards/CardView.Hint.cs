using Quorvale.Engine.Rendering;

namespace Quorvale.Game.Cards;

/// <summary>The hint's mark on a card, a tint of its own cleared only if nothing has tinted the
/// card since; and the plain look of a card put back in play by undo or a resume.</summary>
public sealed partial class CardView
{
    public static readonly Color4 HintTint = new(0.35f, 1f, 0.45f, 1);

    internal void ShowHint() => CardImage.Tint = HintTint;

    /// <summary>Not greyed, not tinted: a card back in play after undo, redo or a resume.</summary>
    internal void ShowPlayable()
    {
        CardIsDisable = false;
        ClearHighlight();
    }

    internal void ClearHint()
    {
        if (CardImage.Tint == HintTint) ClearHighlight();
    }
}
