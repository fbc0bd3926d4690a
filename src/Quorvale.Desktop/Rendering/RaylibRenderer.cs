using System.Numerics;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Draws the 1920x1080 canvas straight into the window at the window's own pixel scale (no
/// intermediate picture), letterboxed. Sprites are painted once at the resolution they are shown
/// at (twice that, for smooth edges) into shared atlas pages, and drawn as tinted quads; they are
/// painted again when their version changes or the window scale changes a lot. Sprites on one
/// page, and plain shapes (which take their white from the first page), draw in one batch.
/// Everything blends with premultiplied alpha, so translucent art composites correctly and
/// nothing switches blend modes mid-frame. Must be used on the window's thread, between
/// BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const float Supersample = 2f;
    private const float SupersampleLimit = 1024;
    private const int MaxTextureSide = 4096;
    private const long EvictAfterFrames = 600;
    private const int PageSize = 2048;
    private const int MaxPages = 8;
    private const int OwnTextureAbove = 1024; // pictures this big get a texture of their own
    private const int WhiteSize = 8;

    private readonly TextPainter _text;
    private readonly SpriteCanvas _spriteCanvas;
    private readonly Dictionary<Sprite, CachedSprite> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _evictBuffer = new();
    private readonly List<Rectangle> _clips = new();
    private readonly List<AtlasPage> _pages = new();
    private int _atlasGeneration;
    private Rectangle _shapesWhite;
    private long _frame;
    private int _scaleEpoch;
    private float _pixelsPerUnit = 1; // physical pixels per window unit (high-DPI screens have more than one)

    public RaylibRenderer(TextPainter text)
    {
        this._text = text;
        _spriteCanvas = new SpriteCanvas(text);
    }

    public Letterbox View { get; private set; } = Letterbox.Fit(Runtime.CanvasWidth, Runtime.CanvasHeight);

    /// <summary>Sprites painted into textures so far; a steady scene stops adding to it.</summary>
    public long SpritePaints { get; private set; }

    public int CachedSprites => _sprites.Count;

    public int AtlasPages => _pages.Count;

    /// <summary>Times the full atlas pages were emptied to start again.</summary>
    public int AtlasResets => _atlasGeneration;

    /// <summary>Called by the host each frame with the window size in window units and its pixel density.</summary>
    public void SetWindow(float width, float height, float pixelDensity)
    {
        var view = Letterbox.Fit(width, height);
        if (view != View || pixelDensity != _pixelsPerUnit) _scaleEpoch++;
        View = view;
        _pixelsPerUnit = pixelDensity > 0 ? pixelDensity : 1;
    }

    public void BeginFrame(Color4 background)
    {
        _frame++;
        _clips.Clear();
        // Clear to the background and paint the bars, rather than paint the canvas over black:
        // one full-window pass fewer, which software GL notices.
        Raylib.ClearBackground(Draw2D.Premultiplied(background.WithAlpha(1)));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var c = View.Canvas;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Draw2D.FillRect(0, 0, c.X, h, Color.Black);
        Draw2D.FillRect(c.X + c.Width, 0, w - c.X - c.Width, h, Color.Black);
        Draw2D.FillRect(c.X, 0, c.Width, c.Y, Color.Black);
        Draw2D.FillRect(c.X, c.Y + c.Height, c.Width, h - c.Y - c.Height, Color.Black);
    }

    public void DrawSprite(Sprite sprite, RectF dest, Color4 tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || sprite.Width <= 0 || sprite.Height <= 0 || tint.A <= 0) return;
        var screen = View.ToScreen(dest);
        var wanted = screen.Width * _pixelsPerUnit / sprite.Width;
        // Small pictures (cards, icons) are painted at twice their size for smooth edges; big ones
        // (backgrounds) gain little from it and would cost a lot of memory.
        if (MathF.Max(sprite.Width, sprite.Height) * wanted <= SupersampleLimit) wanted *= Supersample;
        var cached = Prepare(sprite, wanted);
        var texture = cached.Texture;
        var hk = sprite.Height * cached.PixelsPerUnit;
        var wk = sprite.Width * cached.PixelsPerUnit;
        // Render textures are stored bottom row first: read the place upside down.
        var src = new Rectangle(cached.X, texture.Height - cached.Y - hk, wk, -hk);
        Raylib.DrawTexturePro(texture, src, screen, Vector2.Zero, 0, Draw2D.Premultiplied(tint));
    }

    public void FillRoundedRect(RectF rect, float radius, Color4 color)
    {
        var r = View.ToScreen(rect);
        Draw2D.FillRoundedRectSmooth(r.X, r.Y, r.Width, r.Height, radius * View.Scale, Draw2D.Premultiplied(color),
            1 / _pixelsPerUnit);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color4 color)
    {
        var r = View.ToScreen(rect);
        Draw2D.StrokeRoundedRectSmooth(r.X, r.Y, r.Width, r.Height, radius * View.Scale, thickness * View.Scale,
            Draw2D.Premultiplied(color), 1 / _pixelsPerUnit);
    }

    /// <summary>Text centred vertically in its box, wrapped at spaces to the box's width.</summary>
    public void DrawText(string value, RectF box, float size, Color4 color, TextAlign align, bool bold)
    {
        if (value.Length == 0 || size <= 0 || color.A <= 0) return;
        var wrapEm = box.Width > 0 ? box.Width / size : float.PositiveInfinity;
        var layout = _text.Layout(value, bold, wrapEm);
        var face = _text.Face(bold);
        var blockHeight = layout.HeightEm(face.LineHeightEm) * size;
        var anchorX = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right,
            _ => box.CenterX,
        };
        var topLeft = View.ToScreen(new Vector2(anchorX, box.CenterY + blockHeight / 2));
        _text.DrawBlock(value, layout, bold, topLeft.X, topLeft.Y, size * View.Scale, _pixelsPerUnit, align,
            Draw2D.Premultiplied(color));
    }

    public Vector2 MeasureText(string value, float size, bool bold) => _text.Measure(value, size, bold);

    public void PushClip(RectF rect)
    {
        var r = View.ToScreen(rect);
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        if (_clips.Count > 0)
        {
            var top = _clips[^1];
            x0 = Math.Max(x0, (int)top.X);
            y0 = Math.Max(y0, (int)top.Y);
            x1 = Math.Min(x1, (int)(top.X + top.Width));
            y1 = Math.Min(y1, (int)(top.Y + top.Height));
        }
        _clips.Add(new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        var c = _clips[^1];
        Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
    }

    public void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
        if (_frame % 120 == 0) EvictUnused();
    }

    // ---- sprite textures ---------------------------------------------------------------------

    private CachedSprite Prepare(Sprite sprite, float wantedPixelsPerUnit)
    {
        var limit = MathF.Min(MaxTextureSide / MathF.Max(sprite.Width, sprite.Height), sprite.MaxPixelsPerUnit);
        var wanted = MathF.Min(MathF.Max(wantedPixelsPerUnit, 0.05f), limit);
        if (!_sprites.TryGetValue(sprite, out var cached))
        {
            cached = new CachedSprite();
            _sprites[sprite] = cached;
            Paint(sprite, cached, wanted);
        }
        else if (cached.Version != sprite.Version
            || (cached.Page != null && cached.Generation != _atlasGeneration)
            || wanted > cached.PixelsPerUnit * 1.1f
            || (cached.Epoch != _scaleEpoch && wanted < cached.PixelsPerUnit * 0.6f))
        {
            // One sprite shown at two sizes in a frame keeps the larger, so the two do not take turns.
            Paint(sprite, cached, cached.LastUsed == _frame ? MathF.Max(wanted, cached.PixelsPerUnit) : wanted);
        }
        cached.LastUsed = _frame;
        return cached;
    }

    private void Paint(Sprite sprite, CachedSprite cached, float pixelsPerSpriteUnit)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(sprite.Width * pixelsPerSpriteUnit));
        int h = Math.Max(1, (int)MathF.Ceiling(sprite.Height * pixelsPerSpriteUnit));
        // The window's scissor box would cut the textures too; lift it while painting.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Place(cached, w, h);
        cached.PixelsPerUnit = pixelsPerSpriteUnit;
        cached.Version = sprite.Version;
        cached.Epoch = _scaleEpoch;
        SpritePaints++;

        // Shapes must not read the white of the page being painted.
        Raylib.SetShapesTexture(default, default);
        Raylib.BeginTextureMode(cached.Page?.Target ?? cached.Own);
        Raylib.BeginScissorMode(cached.X, cached.Y, w, h); // clears only this place; strays stay inside it
        Rlgl.PushMatrix();
        try
        {
            Raylib.ClearBackground(Color.Blank);
            Rlgl.Translatef(cached.X, cached.Y, 0);
            _spriteCanvas.Begin(sprite.Width, sprite.Height, pixelsPerSpriteUnit);
            sprite.Draw(_spriteCanvas);
        }
        finally
        {
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
            UseShapesWhite();
            if (_clips.Count > 0) ApplyClip();
        }
    }

    /// <summary>Finds the picture a place: the same one when its size is unchanged, a page when it is
    /// small enough, a texture of its own otherwise.</summary>
    private void Place(CachedSprite cached, int w, int h)
    {
        bool sameSize = cached.W == w && cached.H == h;
        cached.W = w;
        cached.H = h;
        if (Math.Max(w, h) > OwnTextureAbove)
        {
            cached.Page = null;
            cached.X = cached.Y = 0;
            if (cached.Own.Id != 0 && sameSize) return;
            if (cached.Own.Id != 0) Raylib.UnloadRenderTexture(cached.Own);
            cached.Own = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(cached.Own.Texture, TextureFilter.Bilinear);
            return;
        }
        if (cached.Own.Id != 0)
        {
            Raylib.UnloadRenderTexture(cached.Own);
            cached.Own = default;
        }
        if (cached.Page != null && cached.Generation == _atlasGeneration && sameSize) return;
        var (page, x, y) = Allocate(w, h);
        cached.Page = page;
        cached.X = x;
        cached.Y = y;
        cached.Generation = _atlasGeneration;
    }

    private (AtlasPage Page, int X, int Y) Allocate(int w, int h)
    {
        foreach (var page in _pages)
        {
            if (page.Place(w, h) is { } at) return (page, at.X, at.Y);
        }
        if (_pages.Count < MaxPages)
        {
            var page = new AtlasPage(PageSize);
            _pages.Add(page);
            if (_pages.Count == 1) PaintShapesWhite();
            var at = page.Place(w, h)!.Value;
            return (page, at.X, at.Y);
        }
        // Every page is full of pictures painted over time at various sizes: start again. What was
        // drawn so far this frame has been sent already (switching targets flushes), and the
        // other pictures are painted again when next drawn.
        foreach (var page in _pages) page.Clear();
        _atlasGeneration++;
        PaintShapesWhite();
        var again = _pages[0].Place(w, h)!.Value;
        return (_pages[0], again.X, again.Y);
    }

    /// <summary>A white patch on the first page for plain shapes, so they batch with the sprites there.</summary>
    private void PaintShapesWhite()
    {
        var page = _pages[0];
        var at = page.Place(WhiteSize, WhiteSize)!.Value;
        Raylib.SetShapesTexture(default, default);
        Raylib.BeginTextureMode(page.Target);
        Raylib.BeginScissorMode(at.X, at.Y, WhiteSize, WhiteSize);
        Raylib.ClearBackground(Color.White);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        // The middle of the patch, in the texture's bottom-up rows, clear of filtering at its edges.
        _shapesWhite = new Rectangle(at.X + 2, page.Size - at.Y - WhiteSize + 2, WhiteSize - 4, WhiteSize - 4);
        UseShapesWhite();
    }

    private void UseShapesWhite()
    {
        if (_pages.Count > 0) Raylib.SetShapesTexture(_pages[0].Target.Texture, _shapesWhite);
    }

    private void EvictUnused()
    {
        _evictBuffer.Clear();
        foreach (var (sprite, cached) in _sprites)
        {
            if (_frame - cached.LastUsed > EvictAfterFrames) _evictBuffer.Add(sprite);
        }
        // A page place is simply left behind; it is reclaimed when the pages are next emptied.
        foreach (var sprite in _evictBuffer)
        {
            var cached = _sprites[sprite];
            if (cached.Own.Id != 0) Raylib.UnloadRenderTexture(cached.Own);
            _sprites.Remove(sprite);
        }
        _evictBuffer.Clear();
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(default, default);
        foreach (var (_, cached) in _sprites)
        {
            if (cached.Own.Id != 0) Raylib.UnloadRenderTexture(cached.Own);
        }
        _sprites.Clear();
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }

    private sealed class CachedSprite
    {
        public AtlasPage? Page;         // the shared page it sits on, or null with a texture of its own
        public RenderTexture2D Own;
        public int X, Y, W, H;          // its place in the texture, in pixels from the top left
        public int Generation;          // which filling of the pages the place belongs to
        public float PixelsPerUnit;
        public int Version = -1;
        public int Epoch;
        public long LastUsed;

        public Texture2D Texture => Page?.Target.Texture ?? Own.Texture;
    }
}
