using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;

namespace Quorvale.Engine.Physics;

/// <summary>An axis-aligned box in the object's units (offset from its position, size), scaled by
/// its world scale. Enabled, shown boxes that overlap are reported to both objects.</summary>
public sealed class TriggerArea : Component
{
    private static long _lastId;

    internal long Id { get; } = Interlocked.Increment(ref _lastId);

    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Kept for parity with a physics body that takes part in the simulation; boxes here never fall.</summary>
    public float GravityScale { get; set; }

    public RectF WorldBounds
    {
        get
        {
            GameObject.GetWorldTransform(out var p, out var scale);
            var cx = p.X + Offset.X * scale.X;
            var cy = p.Y + Offset.Y * scale.Y;
            var w = MathF.Abs(Size.X * scale.X);
            var h = MathF.Abs(Size.Y * scale.Y);
            return new RectF(cx - w / 2, cy - h / 2, w, h);
        }
    }
}

/// <summary>Told when one of the object's trigger areas starts or stops overlapping another object's.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(GameObject other);
    void OnTriggerExit(GameObject other);
}
