using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Decides when a supersampled picture is painted again lined up with the pixel grid where it is
/// drawn. A copy drawn on the same spot as on the frame before is at rest, and the first copy at
/// rest in a frame decides: off the grid the picture is lined up with, it asks for the picture
/// lined up with itself. A moving copy never asks, and two copies at rest on different grids never
/// take turns: once the first matches, the second is not asked.
/// </summary>
public struct GridLineUp
{
    /// <summary>Finer than the 1/256 of a texel that texture filtering resolves.</summary>
    public const float Tolerance = 1f / 512;

    private const int Copies = 4; // copies remembered a frame; more are simply not seen at rest
    private Spots _now, _before;
    private long _frame;
    private long _settledFrame;

    /// <summary>
    /// Records a copy drawn with its top left at (x, y) pixels on <paramref name="frame"/>, given the
    /// fractions of a pixel the picture is lined up with now; true when it should be painted again
    /// lined up with this copy.
    /// </summary>
    public bool ShouldLineUp(float x, float y, long frame, float linedX, float linedY)
    {
        if (frame != _frame)
        {
            _before = frame == _frame + 1 ? _now : default;
            _now = default;
            _frame = frame;
        }
        bool atRest = _before.Contains(x, y);
        _now.Add(x, y);
        if (!atRest || _settledFrame == frame) return false;
        _settledFrame = frame;
        return MathF.Abs(x - MathF.Floor(x) - linedX) > Tolerance || MathF.Abs(y - MathF.Floor(y) - linedY) > Tolerance;
    }

    [InlineArray(Copies)]
    private struct Points
    {
        private Vector2 _first;
    }

    private struct Spots
    {
        private Points _points;
        private int _count;

        public void Add(float x, float y)
        {
            if (_count < Copies) _points[_count++] = new Vector2(x, y);
        }

        public readonly bool Contains(float x, float y)
        {
            for (int i = 0; i < _count; i++)
            {
                if (_points[i].X == x && _points[i].Y == y) return true;
            }
            return false;
        }
    }
}
