using System.Numerics;
using Quorvale.Engine.Core;

namespace Quorvale.Engine.Input;

/// <summary>One pointer notification: where the pointer is and which objects the press involves.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public GameObject? PressedObject { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Tap: released over the object it was pressed on.</summary>
public interface IPointerTapHandler { void OnTap(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IDropHandler { void OnDrop(PointerEvent e); }
