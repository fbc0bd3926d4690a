using System.Numerics;

namespace Quorvale.Engine.Rendering;

/// <summary>
/// What the runtime draws through, in canvas units (1920x1080, origin bottom left, y up).
/// Desktop draws with the GPU; the headless renderer draws nothing.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color4 background);
    void DrawSprite(Sprite sprite, RectF dest, Color4 tint);
    void FillRoundedRect(RectF rect, float radius, Color4 color);
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color4 color);
    void DrawText(string text, RectF box, float size, Color4 color, TextAlign align, bool bold);
    Vector2 MeasureText(string text, float size, bool bold);
    void PushClip(RectF rect);
    void PopClip();
    void EndFrame();
}

/// <summary>Draws nothing: the runtime does not even walk the scenes to draw for it.</summary>
public sealed class NullRenderer : IRenderer
{
    public void BeginFrame(Color4 background) { }
    public void DrawSprite(Sprite sprite, RectF dest, Color4 tint) { }
    public void FillRoundedRect(RectF rect, float radius, Color4 color) { }
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color4 color) { }
    public void DrawText(string text, RectF box, float size, Color4 color, TextAlign align, bool bold) { }
    public Vector2 MeasureText(string text, float size, bool bold) => new(text.Length * size * 0.55f, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void EndFrame() { }
}
