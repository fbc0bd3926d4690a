using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Where the canvas (origin bottom left, y up) sits in the window (origin top left, y down): scaled
/// to fit and centred, with bars on the sides or above and below. Offsets are whole pixels so the
/// picture stays sharp.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static Letterbox Fit(float windowWidth, float windowHeight,
        float canvasWidth = Runtime.CanvasWidth, float canvasHeight = Runtime.CanvasHeight)
    {
        var scale = MathF.Max(1e-4f, MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight));
        var ox = MathF.Floor((windowWidth - canvasWidth * scale) / 2);
        var oy = MathF.Floor((windowHeight - canvasHeight * scale) / 2);
        return new Letterbox(scale, ox, oy, canvasWidth, canvasHeight);
    }

    public Rectangle ToScreen(RectF r) =>
        new(OffsetX + r.X * Scale, OffsetY + (CanvasHeight - r.Top) * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToScreen(Vector2 canvasPoint) =>
        new(OffsetX + canvasPoint.X * Scale, OffsetY + (CanvasHeight - canvasPoint.Y) * Scale);

    public Vector2 ToCanvas(Vector2 screenPoint) =>
        new((screenPoint.X - OffsetX) / Scale, CanvasHeight - (screenPoint.Y - OffsetY) / Scale);

    /// <summary>The canvas scaled to cover the whole window, centred on it (cropped on one axis).</summary>
    public Rectangle Cover(float windowWidth, float windowHeight)
    {
        var scale = MathF.Max(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        float w = CanvasWidth * scale, h = CanvasHeight * scale;
        return new(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), MathF.Ceiling(w), MathF.Ceiling(h));
    }

    /// <summary>The canvas area in the window.</summary>
    public Rectangle Canvas => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);
}
