using System.Numerics;
using Quorvale.Engine.Core;

namespace Quorvale.Engine.Input;

/// <summary>
/// Turns pointer states into notifications. Per press: pointer down to the object hit; begin drag
/// once the pointer has moved beyond <see cref="DragThreshold"/> while pressed; drag on each move;
/// on release: drop to the object under the pointer, pointer up to the pressed object, then a tap
/// to the pressed object if the release is over it, or if the pressed object itself was dragged
/// (it follows the pointer, so wherever it is let go - over a bar drawn above it, say - the drag
/// ends with its tap), then end of drag. Each notification goes to the first object, from the
/// one hit upwards through its parents, that handles it. When the drag is taken by another object
/// than the press (a scroll view behind a button), the press ends at once and no tap follows.
/// </summary>
public sealed class PointerSystem
{
    public const float DragThreshold = 10f;

    private readonly Runtime _runtime;
    private readonly PointerEvent _evt = new();
    private bool _wasDown;
    private Vector2 _lastPosition;
    private GameObject? _pressTarget;   // receives up and tap
    private GameObject? _dragTarget;    // receives begin/drag/end
    private GameObject? _pressHit;      // topmost object hit by the press
    private bool _dragging;
    private bool _tapEligible;

    internal PointerSystem(Runtime runtime) => this._runtime = runtime;

    public Vector2 Position => _lastPosition;
    public bool IsDown => _wasDown;
    public bool IsDragging => _dragging;

    internal void Deliver(InputState state)
    {
        var pos = state.PointerPosition;
        if (state.PointerDown && !_wasDown) Press(pos);
        else if (state.PointerDown && _wasDown) MoveTo(pos);
        else if (!state.PointerDown && _wasDown) Release(pos);
        _wasDown = state.PointerDown;
        _lastPosition = pos;
    }

    /// <summary>Drops a press whose objects belong to an unloaded scene; its release then reaches nobody.</summary>
    internal void ForgetScene(Scene scene)
    {
        if (BelongsTo(_pressTarget, scene)) { _pressTarget = null; _tapEligible = false; }
        if (BelongsTo(_dragTarget, scene)) { _dragTarget = null; _dragging = false; _evt.Dragging = false; }
        if (BelongsTo(_pressHit, scene)) _pressHit = null;
        if (BelongsTo(_evt.PressedObject, scene)) _evt.PressedObject = null;
    }

    private static bool BelongsTo(GameObject? o, Scene scene) => o != null && o.Scene == scene;

    private void Press(Vector2 pos)
    {
        _pressHit = _runtime.HitTest(pos);
        _evt.PressPosition = pos;
        Fill(pos, Vector2.Zero);
        _pressTarget = FindHandler(_pressHit, Kind.Down, Kind.Up, Kind.Tap);
        _dragTarget = FindHandler(_pressHit, Kind.BeginDrag, Kind.Drag, Kind.EndDrag);
        _dragging = false;
        _evt.Dragging = false;
        _tapEligible = true;
        _evt.PressedObject = _pressTarget;
        Send(_pressTarget, Kind.Down);
    }

    private void MoveTo(Vector2 pos)
    {
        var delta = pos - _lastPosition;
        Fill(pos, delta);
        if (!_dragging && _dragTarget != null && Vector2.Distance(pos, _evt.PressPosition) > DragThreshold)
        {
            _dragging = true;
            _evt.Dragging = true;
            if (_pressTarget != null && _pressTarget != _dragTarget)
            {
                // Another object (a scroll view behind a button) takes the drag: the press ends here.
                Send(_pressTarget, Kind.Up);
                _pressTarget = null;
                _tapEligible = false;
            }
            Send(_dragTarget, Kind.BeginDrag);
        }
        if (_dragging && delta != Vector2.Zero) Send(_dragTarget, Kind.Drag);
    }

    private void Release(Vector2 pos)
    {
        if (pos != _lastPosition) MoveTo(pos);
        Fill(pos, Vector2.Zero);
        var under = _runtime.HitTest(pos);
        if (_dragging) Send(FindHandler(under, Kind.Drop, Kind.Drop, Kind.Drop), Kind.Drop);
        var press = _pressTarget;
        Send(press, Kind.Up);
        bool draggedItself = _dragging && press != null && press == _dragTarget;
        if (_tapEligible && press != null && (draggedItself || IsInChain(under, press))) Send(press, Kind.Tap);
        if (_dragging) Send(_dragTarget, Kind.EndDrag);
        _pressTarget = _dragTarget = _pressHit = null;
        _dragging = false;
        _evt.Dragging = false;
        _evt.PressedObject = null;
    }

    private void Fill(Vector2 pos, Vector2 delta)
    {
        _evt.Position = pos;
        _evt.Delta = delta;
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

    private readonly List<Component> _sendBuffer = new();

    // Switch dispatch rather than a delegate per call, so a drag allocates nothing per frame.
    private void Send(GameObject? target, Kind kind)
    {
        if (target == null) return;
        _sendBuffer.Clear();
        _sendBuffer.AddRange(target.Components);
        for (int i = 0; i < _sendBuffer.Count; i++)
        {
            var c = _sendBuffer[i];
            if (!c.Enabled) continue;
            switch (kind)
            {
                case Kind.Down: if (c is IPointerDownHandler down) down.OnPointerDown(_evt); break;
                case Kind.Up: if (c is IPointerUpHandler up) up.OnPointerUp(_evt); break;
                case Kind.Tap: if (c is IPointerTapHandler tap) tap.OnTap(_evt); break;
                case Kind.BeginDrag: if (c is IBeginDragHandler begin) begin.OnBeginDrag(_evt); break;
                case Kind.Drag: if (c is IDragHandler drag) drag.OnDrag(_evt); break;
                case Kind.EndDrag: if (c is IEndDragHandler end) end.OnEndDrag(_evt); break;
                case Kind.Drop: if (c is IDropHandler drop) drop.OnDrop(_evt); break;
            }
        }
        _sendBuffer.Clear();
    }
}
