using System.Collections;
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>How a card travels between places, fades, and grows as a drop target.</summary>
public sealed partial class CardView
{
    public const float DrawnOrPileSpeed = 180f;
    public const float DiscardSpeed = 120f;
    public const float FastPlacementSpeed = 180f;
    public const float GlideSpeed = 10f;
    private const float ArrivedDistance = 0.01f;
    private const double StepWait = 0.005;
    private static readonly Vector3 ExpandOffset = new(-50, -30, 0);
    private static readonly Vector3 ExpandGrowth = new(0.35f, 0.35f, 0);

    // The move in progress. A new move replaces it, so the card always comes to rest at the
    // destination of its latest move, with coroutineIsRunning false once it rests.
    private RoutineHandle? moveRoutine;

    // Where the card rested before it grew, so shrinking lands exactly there despite float rounding.
    private Vector3 restPosition, restScale;

    /// <summary>Sends the card to the deck pile, the drawn-card spot or the discard spot.</summary>
    public void animateCardToSpot(int spot_num, bool showFace)
    {
        if (spot_num == DealLayout.DRAWN_CARD_SPOT) myDeck?.updateCardCount(this);
        else if (spot_num == DealLayout.DISCARD_SPOT && soundActive && sounds.Count > 0) audioSource?.PlayOneShot(sounds[0]);
        columnSpot = null;
        StartMove(animateToSpot(spot_num));
        GameObject.SetSiblingIndex(spot_num + 1000);
        CardImage.Sprite = showFace ? cardFront : cardBack;
        faceUp = showFace;
    }

    /// <summary>Deals the card into a column spot (the deal has set its wild flag already).</summary>
    public void animateCardToSpot(ColumnSpot cSpot, bool showFace)
    {
        columnSpot = cSpot;
        cSpot.who = this;
        StartMove(animateToSpot(cSpot, DrawnOrPileSpeed));
        GameObject.SetSiblingIndex(1000 + 13 * cSpot.columnId + cSpot.spotId);
        ShowColumnFace(showFace);
    }

    /// <summary>Places the card into a column spot at a drawing order a card of that column held.</summary>
    public void animateCardToSpot(ColumnSpot cSpot, bool showFace, int siblingIndex)
    {
        columnSpot = cSpot;
        cSpot.who = this;
        var columnSize = Controller?.columns[cSpot.columnId]?.spots.Length ?? 0;
        isWild = cardValue == columnSize || cardValue == WILD;
        GameObject.SetSiblingIndex(siblingIndex);
        float speed = GlideSpeed;
        var gc = Controller;
        if (gc != null && gc.cardTapped)
        {
            gc.cardTapped = false;
            speed = FastPlacementSpeed;
        }
        StartMove(animateToSpot(cSpot, speed));
        ShowColumnFace(showFace);
    }

    /// <summary>Takes the card out of its column and sends it face down to the discard spot.</summary>
    public void remove()
    {
        if (columnSpot != null)
        {
            columnSpot.who = null;
            columnSpot = null;
        }
        animateCardToSpot(DealLayout.DISCARD_SPOT, false);
    }

    public IEnumerator animateToSpot(int spotNum)
    {
        coroutineIsRunning = true;
        float step = spotNum == DealLayout.DISCARD_SPOT ? DiscardSpeed : DrawnOrPileSpeed;
        var gc = Controller;
        if (gc == null) yield break;
        var destination = gc.spots[spotNum].Position;
        while (true)
        {
            GameObject.Position = Motion.MoveTowards(GameObject.Position, destination, step);
            if (Vector3.Distance(GameObject.Position, destination) < ArrivedDistance) break;
            yield return Wait.Seconds(StepWait);
        }
        coroutineIsRunning = false;
        if (spotNum == DealLayout.DISCARD_SPOT) arriveInDiscards();
    }

    public IEnumerator animateToSpot(ColumnSpot cSpot, float speed)
    {
        float step = speed;
        coroutineIsRunning = true;
        GameObject.LocalScale = new Vector3(baseScale, baseScale, 1);
        var destination = cSpot.spot.Position;
        while (true)
        {
            GameObject.Position = Motion.MoveTowards(GameObject.Position, destination, step);
            if (Vector3.Distance(GameObject.Position, destination) < ArrivedDistance) break;
            yield return Wait.Seconds(StepWait);
        }
        coroutineIsRunning = false;
    }

    private void arriveInDiscards()
    {
        showFront();
        var panel = Controller?.cardsDealtView?.cardLayoutPanel;
        if (panel != null)
        {
            GameObject.SetParent(panel, keepWorldPosition: true);
            GameObject.SetAsLastSibling();
        }
        GameObject.LocalScale = new Vector3(0.7f, 0.7f, 1);
    }

    private void StartMove(IEnumerator move)
    {
        if (moveRoutine is { IsRunning: true }) StopRoutine(moveRoutine);
        moveRoutine = null;
        var handle = StartRoutine(move);
        if (handle.IsRunning) moveRoutine = handle;
    }

    private void ShowColumnFace(bool showFace)
    {
        if (showFace)
        {
            CardImage.Sprite = enlargedCardsActive ? cardFront2 : cardFront;
            faceUp = true;
        }
        else
        {
            CardImage.Sprite = cardBack;
            faceUp = false;
        }
    }

    /// <summary>Brings the opacity to <paramref name="aValue"/> over <paramref name="aTime"/> seconds;
    /// the first frame shows the opacity unchanged, the last one the target exactly.</summary>
    public IEnumerator FadeCardTo(float aValue, float aTime)
    {
        float a0 = CardImage.Tint.A;
        float t = 0;
        do
        {
            setOpacity(a0 + (aValue - a0) * Math.Clamp(t, 0f, 1f));
            yield return null;
            t += Runtime.Clock.DeltaTime / aTime;
        }
        while (t < 1);
        setOpacity(aValue);
    }

    /// <summary>Enlarges the card under a dragged card; with these steps both targets are reached at once.</summary>
    public IEnumerator expandCard()
    {
        expanded = true;
        expandActive = true;
        restPosition = GameObject.Position;
        restScale = GameObject.LocalScale;
        var targetPosition = restPosition + ExpandOffset;
        var targetScale = restScale + ExpandGrowth;
        const float step = 180f;
        bool positionReached = false, scaleReached = false;
        while (true)
        {
            GameObject.Position = Motion.MoveTowards(GameObject.Position, targetPosition, step);
            if (Vector3.Distance(GameObject.Position, targetPosition) < ArrivedDistance) positionReached = true;
            GameObject.LocalScale = Motion.MoveTowards(GameObject.LocalScale, targetScale, step);
            if (Vector3.Distance(GameObject.LocalScale, targetScale) < ArrivedDistance) scaleReached = true;
            if (positionReached && scaleReached) yield break;
            yield return Wait.Seconds(StepWait);
        }
    }

    public void shrinkCard()
    {
        expanded = false;
        expandActive = false;
        var position = GameObject.Position - ExpandOffset;
        var scale = GameObject.LocalScale - ExpandGrowth;
        GameObject.Position = Vector3.Distance(position, restPosition) < 0.001f ? restPosition : position;
        GameObject.LocalScale = Vector3.Distance(scale, restScale) < 0.001f ? restScale : scale;
    }
}
