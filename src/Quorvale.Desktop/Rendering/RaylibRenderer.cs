using System.Numerics;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Draws the 1920x1080 canvas straight into the window at the window's own pixel scale (no
/// intermediate picture), letterboxed. Sprites are painted once into cached textures at the
/// resolution they are shown at (twice that, for smooth edges) and drawn as tinted quads; they are
/// painted again when their version changes or the window scale changes a lot. Everything blends
/// with premultiplied alpha, so translucent art composites correctly and nothing switches blend
/// modes mid-frame. Must be used on the window's thread, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const float Supersample = 2f;
    private const float SupersampleLimit = 1024;
    private const int MaxTextureSide = 4096;
    private const long EvictAfterFrames = 600;

    private readonly TextPainter text;
    private readonly SpriteCanvas spriteCanvas;
    private readonly Dictionary<Sprite, CachedSprite> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> evictBuffer = new();
    private readonly List<Rectangle> clips = new();
    private long frame;
    private int scaleEpoch;
    private float pixelsPerUnit = 1; // physical pixels per window unit (high-DPI screens have more than one)

    public RaylibRenderer(TextPainter text)
    {
        this.text = text;
        spriteCanvas = new SpriteCanvas(text);
    }

    public Letterbox View { get; private set; } = Letterbox.Fit(Runtime.CanvasWidth, Runtime.CanvasHeight);

    /// <summary>Sprites painted into textures so far; a steady scene stops adding to it.</summary>
    public long SpritePaints { get; private set; }

    public int CachedSprites => sprites.Count;

    /// <summary>Called by the host each frame with the window size in window units and its pixel density.</summary>
    public void SetWindow(float width, float height, float pixelDensity)
    {
        var view = Letterbox.Fit(width, height);
        if (view != View || pixelDensity != pixelsPerUnit) scaleEpoch++;
        View = view;
        pixelsPerUnit = pixelDensity > 0 ? pixelDensity : 1;
    }

    public void BeginFrame(Color4 background)
    {
        frame++;
        clips.Clear();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var c = View.Canvas;
        Draw2D.FillRect(c.X, c.Y, c.Width, c.Height, Draw2D.Premultiplied(background.WithAlpha(1)));
    }

    public void DrawSprite(Sprite sprite, RectF dest, Color4 tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || sprite.Width <= 0 || sprite.Height <= 0 || tint.A <= 0) return;
        var screen = View.ToScreen(dest);
        var wanted = screen.Width * pixelsPerUnit / sprite.Width;
        // Small pictures (cards, icons) are painted at twice their size for smooth edges; big ones
        // (backgrounds) gain little from it and would cost a lot of memory.
        if (MathF.Max(sprite.Width, sprite.Height) * wanted <= SupersampleLimit) wanted *= Supersample;
        var cached = Prepare(sprite, wanted);
        var hk = sprite.Height * cached.PixelsPerUnit;
        var wk = sprite.Width * cached.PixelsPerUnit;
        // Render textures are stored bottom row first: read them upside down.
        var src = new Rectangle(0, cached.Target.Texture.Height - hk, wk, -hk);
        Raylib.DrawTexturePro(cached.Target.Texture, src, screen, Vector2.Zero, 0, Draw2D.Premultiplied(tint));
    }

    public void FillRoundedRect(RectF rect, float radius, Color4 color)
    {
        var r = View.ToScreen(rect);
        Draw2D.FillRoundedRectSmooth(r.X, r.Y, r.Width, r.Height, radius * View.Scale, Draw2D.Premultiplied(color),
            1 / pixelsPerUnit);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color4 color)
    {
        var r = View.ToScreen(rect);
        Draw2D.StrokeRoundedRectSmooth(r.X, r.Y, r.Width, r.Height, radius * View.Scale, thickness * View.Scale,
            Draw2D.Premultiplied(color), 1 / pixelsPerUnit);
    }

    /// <summary>Text centred vertically in its box, wrapped at spaces to the box's width.</summary>
    public void DrawText(string value, RectF box, float size, Color4 color, TextAlign align, bool bold)
    {
        if (value.Length == 0 || size <= 0 || color.A <= 0) return;
        var wrapEm = box.Width > 0 ? box.Width / size : float.PositiveInfinity;
        var layout = text.Layout(value, bold, wrapEm);
        var face = text.Face(bold);
        var blockHeight = layout.HeightEm(face.LineHeightEm) * size;
        var anchorX = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right,
            _ => box.CenterX,
        };
        var topLeft = View.ToScreen(new Vector2(anchorX, box.CenterY + blockHeight / 2));
        text.DrawBlock(value, layout, bold, topLeft.X, topLeft.Y, size * View.Scale, pixelsPerUnit, align,
            Draw2D.Premultiplied(color));
    }

    public Vector2 MeasureText(string value, float size, bool bold) => text.Measure(value, size, bold);

    public void PushClip(RectF rect)
    {
        var r = View.ToScreen(rect);
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        if (clips.Count > 0)
        {
            var top = clips[^1];
            x0 = Math.Max(x0, (int)top.X);
            y0 = Math.Max(y0, (int)top.Y);
            x1 = Math.Min(x1, (int)(top.X + top.Width));
            y1 = Math.Min(y1, (int)(top.Y + top.Height));
        }
        clips.Add(new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        var c = clips[^1];
        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
    }

    public void EndFrame()
    {
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
        if (frame % 120 == 0) EvictUnused();
    }

    // ---- sprite textures ---------------------------------------------------------------------

    private CachedSprite Prepare(Sprite sprite, float wantedPixelsPerUnit)
    {
        var limit = MaxTextureSide / MathF.Max(sprite.Width, sprite.Height);
        var wanted = MathF.Min(MathF.Max(wantedPixelsPerUnit, 0.05f), limit);
        if (!sprites.TryGetValue(sprite, out var cached))
        {
            cached = new CachedSprite();
            sprites[sprite] = cached;
            Paint(sprite, cached, wanted);
        }
        else if (cached.Version != sprite.Version
            || wanted > cached.PixelsPerUnit * 1.1f
            || (cached.Epoch != scaleEpoch && wanted < cached.PixelsPerUnit * 0.6f))
        {
            // One sprite shown at two sizes in a frame keeps the larger, so the two do not take turns.
            Paint(sprite, cached, cached.LastUsed == frame ? MathF.Max(wanted, cached.PixelsPerUnit) : wanted);
        }
        cached.LastUsed = frame;
        return cached;
    }

    private void Paint(Sprite sprite, CachedSprite cached, float pixelsPerSpriteUnit)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(sprite.Width * pixelsPerSpriteUnit));
        int h = Math.Max(1, (int)MathF.Ceiling(sprite.Height * pixelsPerSpriteUnit));
        if (cached.Target.Id == 0 || cached.Target.Texture.Width != w || cached.Target.Texture.Height != h)
        {
            if (cached.Target.Id != 0) Raylib.UnloadRenderTexture(cached.Target);
            cached.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(cached.Target.Texture, TextureFilter.Bilinear);
        }
        cached.PixelsPerUnit = pixelsPerSpriteUnit;
        cached.Version = sprite.Version;
        cached.Epoch = scaleEpoch;
        SpritePaints++;

        // The scissor box would clip the texture too; lift it while painting.
        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(cached.Target);
        try
        {
            Raylib.ClearBackground(Color.Blank);
            spriteCanvas.Begin(sprite.Width, sprite.Height, pixelsPerSpriteUnit);
            sprite.Draw(spriteCanvas);
        }
        finally
        {
            Raylib.EndTextureMode();
            if (clips.Count > 0) ApplyClip();
        }
    }

    private void EvictUnused()
    {
        evictBuffer.Clear();
        foreach (var (sprite, cached) in sprites)
        {
            if (frame - cached.LastUsed > EvictAfterFrames) evictBuffer.Add(sprite);
        }
        foreach (var sprite in evictBuffer)
        {
            Raylib.UnloadRenderTexture(sprites[sprite].Target);
            sprites.Remove(sprite);
        }
        evictBuffer.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, cached) in sprites)
        {
            if (cached.Target.Id != 0) Raylib.UnloadRenderTexture(cached.Target);
        }
        sprites.Clear();
    }

    private sealed class CachedSprite
    {
        public RenderTexture2D Target;
        public float PixelsPerUnit;
        public int Version = -1;
        public int Epoch;
        public long LastUsed;
    }
}
