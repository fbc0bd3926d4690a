using Quorvale.Desktop.Rendering;
using Raylib_cs;

namespace Quorvale.Tests.Desktop;

/// <summary>Recorded draws for the renderer's bookkeeping tests: plain rectangles, no clip.</summary>
internal static class TestDraws
{
    /// <summary>A rectangle touching <paramref name="bounds"/>, opaque over <paramref name="opaque"/> (empty: nowhere).</summary>
    public static DrawOp Rect(float x, float y, float w, float h, PixelRect bounds, PixelRect opaque = default, byte red = 200) => new()
    {
        Kind = DrawOpKind.Rect,
        X = x,
        Y = y,
        W = w,
        H = h,
        Color = new Color(red, (byte)10, (byte)10, (byte)255),
        Clip = PixelRect.Everything,
        Bounds = bounds,
        Opaque = opaque,
    };
}
