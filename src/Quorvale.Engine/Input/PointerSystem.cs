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

    /// <summary>Drops a press whose objects belong to an unloaded scene; its release then reaches nobody.</summary>
    internal void ForgetScene(Scene scene)
    {
        if (BelongsTo(pressTarget, scene)) { pressTarget = null; tapEligible = false; }
        if (BelongsTo(dragTarget, scene)) { dragTarget = null; dragging = false; evt.Dragging = false; }
        if (BelongsTo(pressHit, scene)) pressHit = null;
        if (BelongsTo(evt.PressedObject, scene)) evt.PressedObject = null;
    }

    private static bool BelongsTo(GameObject? o, Scene scene) => o != null && o.Scene == scene;

    private void Press(Vector2 pos)
    {
        pressHit = runtime.HitTest(pos);
        evt.PressPosition = pos;
        Fill(pos, Vector2.Zero);
        pressTarget = FindHandler(pressHit, Kind.Down, Kind.Up, Kind.Tap);
        dragTarget = FindHandler(pressHit, Kind.BeginDrag, Kind.Drag, Kind.EndDrag);
        dragging = false;
        evt.Dragging = false;
        tapEligible = true;
        evt.PressedObject = pressTarget;
        Send(pressTarget, Kind.Down);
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
                // Another object (a scroll view behind a button) takes the drag: the press ends here.
                Send(pressTarget, Kind.Up);
                pressTarget = null;
                tapEligible = false;
            }
            Send(dragTarget, Kind.BeginDrag);
        }
        if (dragging && delta != Vector2.Zero) Send(dragTarget, Kind.Drag);
    }

    private void Release(Vector2 pos)
    {
        if (pos != lastPosition) MoveTo(pos);
        Fill(pos, Vector2.Zero);
        var under = runtime.HitTest(pos);
        if (dragging) Send(FindHandler(under, Kind.Drop, Kind.Drop, Kind.Drop), Kind.Drop);
        var press = pressTarget;
        Send(press, Kind.Up);
        if (tapEligible && press != null && IsInChain(under, press)) Send(press, Kind.Tap);
        if (dragging) Send(dragTarget, Kind.EndDrag);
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

    private enum Kind { Down, Up, Tap, BeginDrag, Drag, EndDrag, Drop }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Tap => c is IPointerTapHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        Kind.EndDrag => c is IEndDragHandler,
        _ => c is IDropHandler,
    };

    /// <summary>The first object, from the one hit upwards, with an enabled component handling one of the kinds.</summary>
    private static GameObject? FindHandler(GameObject? hit, Kind a, Kind b, Kind c)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var comp = components[i];
                if (comp.Enabled && (Handles(comp, a) || Handles(comp, b) || Handles(comp, c))) return o;
            }
        }
        return null;
    }

    private readonly List<Component> sendBuffer = new();

    // Switch dispatch rather than a delegate per call, so a drag allocates nothing per frame.
    private void Send(GameObject? target, Kind kind)
    {
        if (target == null) return;
        sendBuffer.Clear();
        sendBuffer.AddRange(target.Components);
        for (int i = 0; i < sendBuffer.Count; i++)
        {
            var c = sendBuffer[i];
            if (!c.Enabled) continue;
            switch (kind)
            {
                case Kind.Down: if (c is IPointerDownHandler down) down.OnPointerDown(evt); break;
                case Kind.Up: if (c is IPointerUpHandler up) up.OnPointerUp(evt); break;
                case Kind.Tap: if (c is IPointerTapHandler tap) tap.OnTap(evt); break;
                case Kind.BeginDrag: if (c is IBeginDragHandler begin) begin.OnBeginDrag(evt); break;
                case Kind.Drag: if (c is IDragHandler drag) drag.OnDrag(evt); break;
                case Kind.EndDrag: if (c is IEndDragHandler end) end.OnEndDrag(evt); break;
                case Kind.Drop: if (c is IDropHandler drop) drop.OnDrop(evt); break;
            }
        }
        sendBuffer.Clear();
    }
}
