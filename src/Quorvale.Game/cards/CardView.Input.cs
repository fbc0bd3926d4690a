/*
 * Turns taps and drags on a card into calls on the game controller, with the event handlers
 * forwarding to methods that need no event object. A drag runs from onPointerDown, which records
 * the way back, through onBeginDrag and onDrag to onPointerUp. Meanwhile the trigger handlers keep
 * expandedCard pointing at the column card under the dragged one. On release that card decides
 * between a drop and a return to startPosition.
 */
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Taps, double taps and drags on a card, turned into calls to the game controller.</summary>
public sealed partial class CardView : IPointerDownHandler, IBeginDragHandler, IDragHandler, IDropHandler,
    IPointerUpHandler, IPointerTapHandler, ITriggerHandler
{
    public void OnTap(PointerEvent e) => onCardTapped();

    public void onCardTapped()
    {
        if (cardIsDisable) return;
        var gc = Controller;
        gc?.cardSelected(this);
        mouseClicks += 1;
        // The first tap leaves the count at 1 and schedules its reset; a second tap before
        // mouseTimerLimit runs out makes it 2 and opens the sort options, for column cards only.
        // Both taps also select the card.
        if (mouseClicks == 2)
        {
            mouseClicks = 0;
            if (columnSpot != null) gc?.displaySortOptions(this);
        }
        else
        {
            Schedule(nameof(checkMouseDoubleClick), mouseTimerLimit);
        }
    }

    public void checkMouseDoubleClick() => mouseClicks = 0;

    public void OnPointerDown(PointerEvent e) => onPointerDown();

    public void onPointerDown()
    {
        if (!cardIsDisable && faceUp) startPosition = GameObject.Position;
    }

    public void OnBeginDrag(PointerEvent e) => onBeginDrag();

    public void onBeginDrag()
    {
        // A card already placed in a column, face down or disabled never starts a drag, so onDrag
        // ignores its movement.
        if (cardIsDisable || columnSpot != null || !faceUp) return;
        isDragged = true;
        Controller?.clearHighlghtedCard();
    }

    public void OnDrag(PointerEvent e) => onDrag(e.Position);

    public void onDrag(System.Numerics.Vector2 pointer)
    {
        if (!isDragged) return;
        GameObject.Position = new System.Numerics.Vector3(pointer.X, pointer.Y, GameObject.Position.Z);
        var trigger = GameObject.GetComponent<TriggerArea>();
        if (trigger != null) trigger.Enabled = true;
        clearHighlight();
    }

    public void OnDrop(PointerEvent e) => onDrop();

    public void onDrop() { }

    public void OnPointerUp(PointerEvent e) => onPointerUp();

    public void onPointerUp()
    {
        if (cardIsDisable) return;
        if (!isDragged)
        {
            startPosition = GameObject.Position;
            return;
        }
        var gc = Controller;
        if (expandedCard != null)
        {
            var target = expandedCard;
            // Shrinking adds 50 and 30 back to the target's current x and y, so it must come
            // before the controller can move that card.
            target.shrinkCard();
            CancelScheduled();
            gc?.cardSelectedViaDragAndDrop(this, target);
            fadeInAllCards();
            expandedCard = null;
        }
        else
        {
            GameObject.Position = startPosition;
            if (gc != null)
            {
                gc.selectedCard = null;
                gc.selectActive = false;
            }
        }
        clearHighlight();
        gc?.fadeInAllOtherColumns();
    }

    public void OnTriggerEnter(GameObject other)
    {
        if (expandActive) return;
        var gc = Controller;
        if (gc == null) return;
        var target = gc.getCardFromSpot(other);
        // Only the dragged card acts on the contact, and a target that has already grown is not
        // grown twice.
        if (target == null || !isDragged || target == this || target.expanded) return;
        var column = gc.columns[target.columnSpot!.columnId];
        CancelScheduled();
        if (column != currentTouchedColumn) fadeInAllCards();
        currentTouchedColumn = column;
        Schedule(nameof(fadeOutNonSelectedColumns), 0.5);
        expandedCard = target;
        target.StartRoutine(target.expandCard());
    }

    public void OnTriggerExit(GameObject other)
    {
        var gc = Controller;
        if (gc == null) return;
        var target = gc.getCardFromSpot(other);
        if (!isDragged || target == null) return;
        CancelScheduled();
        // The one-second delay lets the drag reach another card first, whose OnTriggerEnter
        // cancels this fade-in.
        Schedule(nameof(fadeInAllCards), 1.0);
        if (target.expanded)
        {
            target.shrinkCard();
            expandedCard = null;
        }
    }

    public void fadeOutNonSelectedColumns() => Controller?.fadeOutAllOtherColumns(currentTouchedColumn);

    public void dealNextCard() => Controller?.dealNextCardFromDeck();
}
