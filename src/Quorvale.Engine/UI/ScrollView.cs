using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.UI;

/// <summary>
/// A horizontal scroll view: its content object (a child, usually with a <see cref="GridPanel"/>)
/// follows drags and coasts after a flick until it slows down or <see cref="StopCoasting"/>.
/// Content outside the view's box is clipped.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _velocity;
    private bool _dragging;
    private long _lastDragFrame;

    public GameObject? Content { get; set; }
    public Vector2 ViewSize { get; set; } = new(1920, 1080);

    /// <summary>Share of the coasting speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool Clip { get; set; } = true;

    /// <summary>Moving by itself after a flick (not while a drag holds the content).</summary>
    public bool IsCoasting => !_dragging && _velocity != 0;

    /// <summary>Current speed of the content in units of its parent per second (positive to the right).</summary>
    public float Velocity => _velocity;

    public event Action? DragEnded;

    public RectF ClipRect
    {
        get
        {
            var p = GameObject.Position;
            var s = GameObject.WorldScale;
            return RectF.FromCenter(p.X, p.Y, ViewSize.X * MathF.Abs(s.X), ViewSize.Y * MathF.Abs(s.Y));
        }
    }

    public void StopCoasting() => _velocity = 0;

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content == null) return;
        var scale = Content.Parent?.WorldScale.X ?? 1f;
        var dx = e.Delta.X / (scale == 0 ? 1 : scale);
        Content.LocalPosition += new Vector3(dx, 0, 0);
        var dt = Runtime.Clock.DeltaTime;
        if (dt > 0) _velocity = _velocity * 0.5f + dx / dt * 0.5f;
        _lastDragFrame = Runtime.FrameCount;
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        DragEnded?.Invoke();
    }

    /// <summary>Coasting moves on in the per-frame hook.</summary>
    protected internal override bool NeedsFrames => !_dragging && _velocity != 0 && Content != null;

    protected internal override void Update()
    {
        if (_dragging)
        {
            // A frame held still counts as a move of zero, so a drag that stops before the release
            // does not coast afterwards.
            if (_lastDragFrame != Runtime.FrameCount) _velocity *= 0.5f;
            return;
        }
        if (_velocity == 0 || Content == null) return;
        var dt = Runtime.Clock.DeltaTime;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(_velocity) < 1f)
        {
            _velocity = 0;
            return;
        }
        Content.LocalPosition += new Vector3(_velocity * dt, 0, 0);
    }
}
