using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// Turns pointer states into notifications. Per press: pointer down to the object hit; begin drag
/// once the pointer has moved beyond <see cref="DragThreshold"/> while pressed; drag on each move;
/// on release: drop to the object under the pointer, pointer up to the pressed object, then a tap
/// to the pressed object if the release is over it (also after a drag, since a dragged object
/// follows the pointer), then end of drag. Each notification goes to the first object, from the
/// one hit upwards through its parents, that handles it. When the drag is taken by another object
/// than the press (a scroll view behind a button), the press ends at once and no tap follows.
/// </summary>
public sealed class PointerSystem
{
    public const float DragThreshold = 10f;

    private readonly Runtime runtime;
    private readonly PointerEvent evt = new();
    private readonly List<GameObject> hitChain = new();
    private bool wasDown;
    private Vector2 lastPosition;
    private GameObject? pressTarget;   // receives up and tap
    private GameObject? dragTarget;    // receives begin/drag/end
    private GameObject? pressHit;      // topmost object hit by the press
    private bool dragging;
    private bool tapEligible;

    internal PointerSystem(Runtime runtime) => this.runtime = runtime;

    public Vector2 Position => lastPosition;
    public bool IsDown => wasDown;
    public bool IsDragging => dragging;

    internal void Deliver(InputState state)
    {
        var pos = state.PointerPosition;
        if (state.PointerDown && !wasDown) Press(pos);
        else if (state.PointerDown && wasDown) MoveTo(pos);
        else if (!state.PointerDown && wasDown) Release(pos);
        wasDown = state.PointerDown;
        lastPosition = pos;
    }

    private void Press(Vector2 pos)
    {
        pressHit = runtime.HitTest(pos);
        evt.PressPosition = pos;
        Fill(pos, Vector2.Zero);
        pressTarget = FindHandler<IPointerDownHandler, IPointerUpHandler, IPointerTapHandler>(pressHit);
        dragTarget = FindHandler<IBeginDragHandler, IDragHandler, IEndDragHandler>(pressHit);
        dragging = false;
        tapEligible = true;
        evt.PressedObject = pressTarget;
        Send<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(evt));
    }

    private void MoveTo(Vector2 pos)
    {
        var delta = pos - lastPosition;
        Fill(pos, delta);
        if (!dragging && dragTarget != null && Vector2.Distance(pos, evt.PressPosition) > DragThreshold)
        {
            dragging = true;
            evt.Dragging = true;
            if (pressTarget != null && pressTarget != dragTarget)
            {
                Send<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(evt));
                pressTarget = null;
                tapEligible = false;
            }
            Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(evt));
        }
        if (dragging && delta != Vector2.Zero) Send<IDragHandler>(dragTarget, h => h.OnDrag(evt));
    }

    private void Release(Vector2 pos)
    {
        if (pos != lastPosition) MoveTo(pos);
        Fill(pos, Vector2.Zero);
        var under = runtime.HitTest(pos);
        if (dragging) Send<IDropHandler>(FindHandler<IDropHandler, IDropHandler, IDropHandler>(under), h => h.OnDrop(evt));
        var press = pressTarget;
        Send<IPointerUpHandler>(press, h => h.OnPointerUp(evt));
        if (tapEligible && press != null && IsInChain(under, press))
            Send<IPointerTapHandler>(press, h => h.OnTap(evt));
        if (dragging) Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(evt));
        pressTarget = dragTarget = pressHit = null;
        dragging = false;
        evt.Dragging = false;
        evt.PressedObject = null;
    }

    private void Fill(Vector2 pos, Vector2 delta)
    {
        evt.Position = pos;
        evt.Delta = delta;
    }

    private static bool IsInChain(GameObject? hit, GameObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o == target) return true;
        }
        return false;
    }

    private static GameObject? FindHandler<TA, TB, TC>(GameObject? hit) where TA : class where TB : class where TC : class
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c.Enabled && (c is TA || c is TB || c is TC)) return o;
            }
        }
        return null;
    }

    private readonly List<Component> sendBuffer = new();

    private void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target == null) return;
        sendBuffer.Clear();
        sendBuffer.AddRange(target.Components);
        foreach (var c in sendBuffer)
        {
            if (c.Enabled && c is T h) call(h);
        }
        sendBuffer.Clear();
    }
}
