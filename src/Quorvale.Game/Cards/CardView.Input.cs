using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Physics;
using Quorvale.Game.Flow;
using Quorvale.Game.Table;

namespace Quorvale.Game.Cards;

/// <summary>Taps, double taps and drags on a card, turned into calls to the move controller. Cards
/// out of play take no input.</summary>
public sealed partial class CardView : IPointerDownHandler, IBeginDragHandler, IDragHandler, IDropHandler,
    IPointerUpHandler, IPointerTapHandler, ITriggerHandler
{
    /// <summary>While a card is dragged over a column, the other columns fade this long after.</summary>
    public const double FadeOthersAfterSeconds = 0.5;

    /// <summary>A drag that leaves a column brings the faded columns back this long after.</summary>
    public const double FadeBackAfterSeconds = 1.0;

    public void OnTap(PointerEvent e) => OnCardTapped();

    private MoveController? Moves => Controller?.Moves;

    /// <summary>Cards in the discards (also those still on their way there) are out of play.</summary>
    private bool OutOfPlay => Location.Place is CardPlace.Discards or CardPlace.Nowhere;

    public void OnCardTapped()
    {
        if (CardIsDisable || OutOfPlay) return;
        var moves = Moves;
        moves?.CardSelected(this);
        MouseClicks += 1;
        if (MouseClicks == 2)
        {
            MouseClicks = 0;
            if (ColumnSpot != null) moves?.DisplaySortOptions(this);
        }
        else
        {
            Schedule(CheckMouseDoubleClick, MouseTimerLimit);
        }
    }

    public void CheckMouseDoubleClick() => MouseClicks = 0;

    public void OnPointerDown(PointerEvent e) => OnPointerDown();

    public void OnPointerDown()
    {
        if (!CardIsDisable && FaceUp) StartPosition = GameObject.Position;
    }

    public void OnBeginDrag(PointerEvent e) => OnBeginDrag();

    public void OnBeginDrag()
    {
        // An ended table only shows (the best game plays on it): nothing there is the player's to move.
        if (CardIsDisable || OutOfPlay || ColumnSpot != null || !FaceUp || Controller is { GameEnded: true }) return;
        IsDragged = true;
        Moves?.ClearHighlightedCard();
    }

    public void OnDrag(PointerEvent e) => OnDrag(e.Position);

    public void OnDrag(System.Numerics.Vector2 pointer)
    {
        if (!IsDragged) return;
        GameObject.Position = new System.Numerics.Vector3(pointer.X, pointer.Y, GameObject.Position.Z);
        var trigger = GameObject.GetComponent<TriggerArea>();
        if (trigger != null) trigger.Enabled = true;
        ClearHighlight();
    }

    public void OnDrop(PointerEvent e) => OnDrop();

    public void OnDrop() { }

    public void OnPointerUp(PointerEvent e) => OnPointerUp();

    public void OnPointerUp()
    {
        if (CardIsDisable) return;
        if (!IsDragged)
        {
            StartPosition = GameObject.Position;
            return;
        }
        var moves = Moves;
        if (ExpandedCard != null)
        {
            var target = ExpandedCard;
            target.ShrinkCard();
            CancelScheduled();
            moves?.CardSelectedViaDragAndDrop(this, target);
            // A refused drop (the target's column completed meanwhile) puts the card back like a miss.
            if (ColumnSpot == null) ReturnFromDrag();
            FadeInAllCards();
            ExpandedCard = null;
        }
        else
        {
            ReturnFromDrag();
            moves?.ResetSelection();
        }
        ClearHighlight();
        moves?.FadeInAllOtherColumns();
    }

    /// <summary>A drag let go over no card, or refused: the drawn card goes back to its spot. The press may have
    /// caught it on its way there (or still on the pile), so where it was pressed is no place to rest.</summary>
    private void ReturnFromDrag()
    {
        var gc = Controller;
        if (gc == null || Location.Place != CardPlace.Drawn) GameObject.Position = StartPosition;
        else if (!CoroutineIsRunning) GameObject.Position = gc.Spots[DealLayout.DrawnCardSpot].Position;
        // Still moving: its move carries it to the spot from where it was let go.
    }

    public void OnTriggerEnter(GameObject other)
    {
        if (ExpandActive) return;
        var gc = Controller;
        if (gc == null) return;
        var target = gc.GetCardFromSpot(other);
        if (target == null || !IsDragged || target == this || target.Expanded) return;
        var column = gc.Columns[target.ColumnSpot!.ColumnId];
        CancelScheduled();
        if (column != CurrentTouchedColumn) FadeInAllCards();
        CurrentTouchedColumn = column;
        Schedule(FadeOutNonSelectedColumns, FadeOthersAfterSeconds);
        // Over two spots at once (their boxes touch), the first target must shrink back before the
        // second grows: only one card is ever grown for a drop.
        if (ExpandedCard is { Expanded: true } previous && previous != target) previous.ShrinkCard();
        ExpandedCard = target;
        target.StartRoutine(target.ExpandCard());
    }

    public void OnTriggerExit(GameObject other)
    {
        var gc = Controller;
        if (gc == null) return;
        var target = gc.GetCardFromSpot(other);
        if (!IsDragged || target == null) return;
        CancelScheduled();
        Schedule(FadeInAllCards, FadeBackAfterSeconds);
        if (target.Expanded)
        {
            target.ShrinkCard();
            ExpandedCard = null;
        }
    }

    public void FadeOutNonSelectedColumns() => Moves?.FadeOutAllOtherColumns(CurrentTouchedColumn);
}
