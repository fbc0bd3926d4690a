using System.Collections;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Cards;

/// <summary>How a card travels between places, fades, and grows as a drop target. Only pictures
/// move here: the table model has changed before a move starts.</summary>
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
    // destination of its latest move, with CoroutineIsRunning false once it rests.
    private RoutineHandle? _moveRoutine;

    // Where the card rested before it grew, so shrinking lands exactly there despite float rounding.
    private Vector3 _restPosition, _restScale;

    /// <summary>Sends the card to the deck pile, the drawn-card spot or the discard spot. A card sent
    /// to the discards swishes, unless <paramref name="swish"/> is false: one of many going together
    /// (one swish stands for all), or one not seen to move.</summary>
    public void MoveToSpot(int spotNumber, bool showFace, bool swish = true)
    {
        if (swish && spotNumber == DealLayout.DiscardSpot && SoundActive && Sounds.Count > 0) AudioSource?.PlayOneShot(Sounds[0]);
        StartMove(AnimateToSpot(spotNumber));
        GameObject.SetSiblingIndex(spotNumber + 1000);
        CardImage.Sprite = showFace ? CardFront : CardBack;
        FaceUp = showFace;
    }

    /// <summary>Deals the card face up into its column spot.</summary>
    public void DealIntoSpot(ColumnSpot spot)
    {
        StartMove(AnimateToSpot(spot, DrawnOrPileSpeed));
        GameObject.SetSiblingIndex(Layers.ColumnCard(spot.ColumnId, spot.SpotId));
        ShowColumnFace(true);
    }

    /// <summary>Moves the card face up into a column spot at the drawing order a card of that column held.</summary>
    public void PlaceIntoSpot(ColumnSpot spot, int siblingIndex, float speed)
    {
        GameObject.SetSiblingIndex(siblingIndex);
        StartMove(AnimateToSpot(spot, speed));
        ShowColumnFace(true);
    }

    /// <summary>The move to a numbered table spot: 120 a step to the discards, 180 elsewhere.</summary>
    public IEnumerator AnimateToSpot(int spotNumber)
    {
        var gc = Controller;
        if (gc == null) return Enumerable.Empty<object>().GetEnumerator();
        float step = spotNumber == DealLayout.DiscardSpot ? DiscardSpeed : DrawnOrPileSpeed;
        return MoveTo(gc.Spots[spotNumber].Position, step, arrivingInDiscards: spotNumber == DealLayout.DiscardSpot);
    }

    /// <summary>The move into a column spot, at the card's column scale.</summary>
    public IEnumerator AnimateToSpot(ColumnSpot spot, float speed)
    {
        GameObject.LocalScale = new Vector3(BaseScale, BaseScale, 1);
        return MoveTo(spot.Spot.Position, speed, arrivingInDiscards: false);
    }

    /// <summary>Steps towards <paramref name="destination"/> (taken once, at the start) until within
    /// 0.01 of it, one step at once and then one every frame.</summary>
    private IEnumerator MoveTo(Vector3 destination, float step, bool arrivingInDiscards)
    {
        CoroutineIsRunning = true;
        while (true)
        {
            GameObject.Position = Motion.MoveTowards(GameObject.Position, destination, step);
            if (Vector3.Distance(GameObject.Position, destination) < ArrivedDistance) break;
            yield return Wait.Seconds(StepWait);
        }
        CoroutineIsRunning = false;
        if (arrivingInDiscards) ArriveInDiscards();
    }

    /// <summary>At the discard spot the card joins the overlay of cards out of play, face up.</summary>
    private void ArriveInDiscards()
    {
        ShowFront();
        var panel = Controller?.CardsDealtView?.CardLayoutPanel;
        if (panel != null)
        {
            GameObject.SetParent(panel, keepWorldPosition: true);
            GameObject.SetAsLastSibling();
        }
        GameObject.LocalScale = new Vector3(0.7f, 0.7f, 1);
    }

    /// <summary>Ends the card's move at once at <paramref name="destination"/>: a resumed table is
    /// shown as it was left, without gliding there.</summary>
    internal void SettleAt(Vector3 destination, bool inDiscards = false)
    {
        if (_moveRoutine is { IsRunning: true }) StopRoutine(_moveRoutine);
        _moveRoutine = null;
        GameObject.Position = destination;
        CoroutineIsRunning = false;
        if (inDiscards) ArriveInDiscards();
    }

    private void StartMove(IEnumerator move)
    {
        if (_moveRoutine is { IsRunning: true }) StopRoutine(_moveRoutine);
        _moveRoutine = null;
        var handle = StartRoutine(move);
        if (handle.IsRunning) _moveRoutine = handle;
    }

    private void ShowColumnFace(bool showFace)
    {
        if (showFace)
        {
            CardImage.Sprite = LargeCardFront;
            FaceUp = true;
        }
        else
        {
            CardImage.Sprite = CardBack;
            FaceUp = false;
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
            SetOpacity(a0 + (aValue - a0) * Math.Clamp(t, 0f, 1f));
            yield return null;
            t += Runtime.Clock.DeltaTime / aTime;
        }
        while (t < 1);
        SetOpacity(aValue);
    }

    /// <summary>Enlarges the card under a dragged card; with these steps both targets are reached at once.</summary>
    public IEnumerator ExpandCard()
    {
        Expanded = true;
        ExpandActive = true;
        _restPosition = GameObject.Position;
        _restScale = GameObject.LocalScale;
        var targetPosition = _restPosition + ExpandOffset;
        var targetScale = _restScale + ExpandGrowth;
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

    public void ShrinkCard()
    {
        Expanded = false;
        ExpandActive = false;
        var position = GameObject.Position - ExpandOffset;
        var scale = GameObject.LocalScale - ExpandGrowth;
        GameObject.Position = Vector3.Distance(position, _restPosition) < 0.001f ? _restPosition : position;
        GameObject.LocalScale = Vector3.Distance(scale, _restScale) < 0.001f ? _restScale : scale;
    }
}
