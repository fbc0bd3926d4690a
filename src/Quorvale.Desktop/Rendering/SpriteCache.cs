using System.Numerics;
using Quorvale.Engine.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Sprites painted into textures at the resolution they are shown at: small ones share atlas
/// pages (so they draw in one batch), big ones get a texture of their own. Small pictures (cards,
/// icons) are painted at twice that size for smooth edges and halved into their place, lined up
/// with the pixel grid where they are drawn, so a page holds each at the size it is shown and
/// the window gets the same pixels as if it sampled the fine picture itself. A picture is painted
/// again when its version changes, when it is wanted much larger, or much smaller after the window
/// scale changed, and when it comes to rest off the grid it was lined up with. Paint outside any
/// scissor box: painting switches render targets.
/// </summary>
public sealed class SpriteCache : IDisposable
{
    private const int MaxTextureSide = 4096;
    // Measured on the table at 1920x1080: the felt and its 60-odd card pictures fill 2,571 rows of
    // a 1024-wide page (11 MB for the page). One page means the table draws from one texture:
    // the felt in a texture of its own cost a third more CPU while a card is dragged.
    private const int PageWidth = 1024;
    private const int PageHeight = 2816;
    private const int OverflowPageHeight = 1024;
    private const int MaxPages = 8;
    private const int WhiteSize = 8;
    private const int Supersample = 2;
    // Big pictures (backgrounds) gain little from supersampling and would need a big scratch texture.
    private const int SupersampleLimit = 1024;
    private const int LineUpsPerFrame = 8; // pictures painted again a frame to line up with where they came to rest

    private readonly SpriteCanvas _spriteCanvas;
    private readonly Dictionary<Sprite, CachedSprite> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _evictBuffer = new();
    private readonly List<AtlasPage> _pages = new();
    private Rectangle _shapesWhite;
    private int _serials;
    private long _lineUpFrame = -1;
    private int _lineUpsLeft;

    public SpriteCache(TextPainter text) => _spriteCanvas = new SpriteCanvas(text);

    /// <summary>Sprites painted into textures so far; a steady scene stops adding to it.</summary>
    public long SpritePaints { get; private set; }

    /// <summary>Time spent painting pictures so far.</summary>
    public double PaintSeconds { get; private set; }

    public int Count => _sprites.Count;

    /// <summary>Grows whenever a picture is painted or let go, or the pages change.</summary>
    public long Changes { get; private set; }

    public int Pages => _pages.Count;

    /// <summary>Times the full atlas pages were emptied to start again.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// The sprite's picture, painted at about <paramref name="wantedPixelsPerUnit"/> if it is not
    /// already; (<paramref name="x"/>, <paramref name="y"/>) is where its top left is drawn, in pixels.
    /// </summary>
    public CachedSprite Prepare(Sprite sprite, float wantedPixelsPerUnit, float x, float y, long frame, int scaleEpoch)
    {
        var limit = MathF.Min(MaxTextureSide / MathF.Max(sprite.Width, sprite.Height), sprite.MaxPixelsPerUnit);
        var wanted = MathF.Min(MathF.Max(wantedPixelsPerUnit, 0.05f), limit);
        float phaseX = x - MathF.Floor(x), phaseY = y - MathF.Floor(y);
        if (!_sprites.TryGetValue(sprite, out var cached))
        {
            cached = new CachedSprite();
            _sprites[sprite] = cached;
            Paint(sprite, cached, wanted, scaleEpoch, phaseX, phaseY);
        }
        else if (cached.Version != sprite.Version
            || !IsCurrent(cached)
            || wanted > cached.PixelsPerUnit * 1.1f
            || (cached.Epoch != scaleEpoch && wanted < cached.PixelsPerUnit * 0.6f))
        {
            // One sprite shown at two sizes in a frame keeps the larger, so the two do not take turns.
            Paint(sprite, cached, cached.LastUsed == frame ? MathF.Max(wanted, cached.PixelsPerUnit) : wanted,
                scaleEpoch, phaseX, phaseY);
        }
        // Off the grid it is lined up with, a picture drawn texel for pixel is smoothed between
        // pixels, as it is while it moves; such a copy come to rest gets it lined up with itself.
        // A copy drawn larger or smaller is smoothed anyway and has no say.
        // A few a frame: when the deal lands, fifty cards come to rest at once, and the ones left
        // over ask again on the next frame.
        bool texelForPixel = MathF.Abs(wanted - cached.PixelsPerUnit) <= cached.PixelsPerUnit * 0.01f;
        if (cached.Supersampled && texelForPixel && cached.LineUp.ShouldLineUp(x, y, frame, cached.PhaseX, cached.PhaseY)
            && TakeLineUp(frame))
            Paint(sprite, cached, cached.PixelsPerUnit, scaleEpoch, phaseX, phaseY);
        cached.LastUsed = frame;
        return cached;
    }

    private bool TakeLineUp(long frame)
    {
        if (frame != _lineUpFrame)
        {
            _lineUpFrame = frame;
            _lineUpsLeft = LineUpsPerFrame;
        }
        if (_lineUpsLeft == 0) return false;
        _lineUpsLeft--;
        return true;
    }

    /// <summary>Whether the picture's place still holds it (emptying the pages drops every place on them).</summary>
    public bool IsCurrent(CachedSprite cached) => cached.Page == null || cached.Generation == Generation;

    private void Paint(Sprite sprite, CachedSprite cached, float pixelsPerSpriteUnit, int scaleEpoch, float phaseX, float phaseY)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            PaintTimed(sprite, cached, pixelsPerSpriteUnit, scaleEpoch, phaseX, phaseY);
        }
        finally
        {
            PaintSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
    }

    private void PaintTimed(Sprite sprite, CachedSprite cached, float pixelsPerSpriteUnit, int scaleEpoch, float phaseX, float phaseY)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(sprite.Width * pixelsPerSpriteUnit));
        int h = Math.Max(1, (int)MathF.Ceiling(sprite.Height * pixelsPerSpriteUnit));
        float fine = pixelsPerSpriteUnit * Supersample;
        bool supersampled = Math.Max(w, h) < SupersampleLimit && fine <= sprite.MaxPixelsPerUnit;
        // Lined up with the grid, the picture reaches one pixel further right and down.
        if (supersampled) Place(cached, w + 1, h + 1);
        else Place(cached, w, h);
        cached.PixelsPerUnit = pixelsPerSpriteUnit;
        cached.Supersampled = supersampled;
        cached.PhaseX = supersampled ? phaseX : 0;
        cached.PhaseY = supersampled ? phaseY : 0;
        cached.Version = sprite.Version;
        cached.Epoch = scaleEpoch;
        cached.Serial = ++_serials;
        SpritePaints++;
        Changes++;

        var target = cached.Page?.Target ?? cached.Own;
        // Shapes must not read the white of the page being painted.
        Raylib.SetShapesTexture(default, default);
        try
        {
            if (!supersampled)
            {
                PaintInto(target, cached.X, cached.Y, w, h, sprite, pixelsPerSpriteUnit);
                return;
            }
            const int g = AtlasPage.Gutter;
            var fineW = sprite.Width * fine;
            var fineH = sprite.Height * fine;
            int sw = (int)MathF.Ceiling(fineW), sh = (int)MathF.Ceiling(fineH);
            // The fine picture goes on a scratch texture of its own, let go at once: one kept for the
            // next painting made software GL synchronise its threads on the window's draws long
            // after (measured while a card is dragged: 2.7x the futex calls, a third more CPU).
            // It sits inside a cleared border, so its edges fade into nothing.
            var scratch = RenderTargets.Load(sw + 2 * g, sh + 2 * g, TextureFilter.Bilinear);
            try
            {
                PaintInto(scratch, g, g, sw, sh, sprite, fine, clearedBorder: g);
                // Halving with smoothing, shifted by where the picture falls between pixels, samples
                // the fine picture exactly where the window's own sampling of it would.
                BeginPlace(target, cached.X, cached.Y, w + 1, h + 1);
                Raylib.DrawTexturePro(scratch.Texture,
                    new Rectangle(g, scratch.Texture.Height - g - fineH, fineW, -fineH),
                    new Rectangle(cached.X + phaseX, cached.Y + phaseY, fineW / Supersample, fineH / Supersample),
                    Vector2.Zero, 0, Color.White);
                EndPlace();
            }
            finally
            {
                RenderTargets.Unload(scratch);
            }
        }
        finally
        {
            UseShapesWhite();
        }
    }

    private void PaintInto(RenderTexture2D target, int x, int y, int w, int h, Sprite sprite, float pixelsPerSpriteUnit,
        int clearedBorder = 0)
    {
        BeginPlace(target, x, y, w, h, clearedBorder);
        Rlgl.PushMatrix();
        try
        {
            Rlgl.Translatef(x, y, 0);
            _spriteCanvas.Begin(sprite.Width, sprite.Height, pixelsPerSpriteUnit);
            sprite.Draw(_spriteCanvas);
        }
        finally
        {
            Rlgl.PopMatrix();
            EndPlace();
        }
    }

    /// <summary>Starts drawing into a cleared place of a texture (and a cleared border around it, when
    /// asked); strays stay inside the place.</summary>
    private static void BeginPlace(RenderTexture2D target, int x, int y, int w, int h, int clearedBorder = 0)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); // the canvas hands out premultiplied colours
        Raylib.BeginScissorMode(x - clearedBorder, y - clearedBorder, w + 2 * clearedBorder, h + 2 * clearedBorder);
        Raylib.ClearBackground(Color.Blank);
        if (clearedBorder > 0) Raylib.BeginScissorMode(x, y, w, h);
    }

    private static void EndPlace()
    {
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Finds the picture a place: the same one when its size is unchanged, a page when it is
    /// small enough, a texture of its own otherwise.</summary>
    private void Place(CachedSprite cached, int w, int h)
    {
        bool sameSize = cached.W == w && cached.H == h;
        cached.W = w;
        cached.H = h;
        // A picture too wide for a page, or over half a page down, gets a texture of its own, with
        // the same empty border as a place on a page.
        if (w > PageWidth - 2 * AtlasPage.Gutter || h > PageHeight / 2)
        {
            Release(cached);
            cached.X = cached.Y = AtlasPage.Gutter;
            if (cached.Own.Id != 0 && sameSize) return;
            RenderTargets.Unload(cached.Own);
            cached.Own = RenderTargets.Load(w + 2 * AtlasPage.Gutter, h + 2 * AtlasPage.Gutter, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(cached.Own.Texture, TextureWrap.Clamp);
            Raylib.BeginTextureMode(cached.Own);
            Raylib.ClearBackground(Color.Blank);
            Raylib.EndTextureMode();
            cached.PointFiltered = false;
            return;
        }
        if (cached.Own.Id != 0)
        {
            RenderTargets.Unload(cached.Own);
            cached.Own = default;
        }
        if (cached.Page != null && cached.Generation == Generation && sameSize) return;
        Release(cached);
        var (page, x, y) = Allocate(w, h);
        cached.Page = page;
        cached.X = x;
        cached.Y = y;
        cached.Generation = Generation;
    }

    /// <summary>Gives the picture's place on a page back (one from before the pages were last emptied is gone already).</summary>
    private void Release(CachedSprite cached)
    {
        if (cached.Page != null && cached.Generation == Generation) cached.Page.Release(cached.X, cached.Y);
        cached.Page = null;
    }

    private (AtlasPage Page, int X, int Y) Allocate(int w, int h)
    {
        foreach (var page in _pages)
        {
            if (page.Place(w, h) is { } at) return (page, at.X, at.Y);
        }
        // A new page costs megabytes: first any shelf with room, even one taller than the picture.
        foreach (var page in _pages)
        {
            if (page.Place(w, h, loose: true) is { } at) return (page, at.X, at.Y);
        }
        if (_pages.Count < MaxPages)
        {
            // The first page holds the table; later ones take what a drag or a screen adds (a few
            // card pictures at a new size), so they are a third as tall: 4 MB, not 11.
            var height = _pages.Count == 0 ? PageHeight : Math.Max(OverflowPageHeight, h + 2 * AtlasPage.Gutter);
            var page = new AtlasPage(PageWidth, height);
            _pages.Add(page);
            if (_pages.Count == 1) PaintShapesWhite();
            var at = page.Place(w, h)!.Value;
            return (page, at.X, at.Y);
        }
        // Every page is full of pictures painted over time at various sizes: start again. The
        // renderer places the frame's earlier pictures again, and the others are painted again
        // when next drawn.
        foreach (var page in _pages) page.Clear();
        Generation++;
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
        _shapesWhite = new Rectangle(at.X + 2, page.Height - at.Y - WhiteSize + 2, WhiteSize - 4, WhiteSize - 4);
        UseShapesWhite();
    }

    private void UseShapesWhite()
    {
        if (_pages.Count > 0) Raylib.SetShapesTexture(_pages[0].Target.Texture, _shapesWhite);
    }

    /// <summary>Forgets pictures not drawn for <paramref name="frames"/> frames.</summary>
    public void EvictUnused(long frame, long frames)
    {
        _evictBuffer.Clear();
        foreach (var (sprite, cached) in _sprites)
        {
            if (frame - cached.LastUsed > frames) _evictBuffer.Add(sprite);
        }
        foreach (var sprite in _evictBuffer)
        {
            Release(_sprites[sprite]);
            RenderTargets.Unload(_sprites[sprite].Own);
            _sprites.Remove(sprite);
            Changes++;
        }
        _evictBuffer.Clear();
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(default, default);
        foreach (var (_, cached) in _sprites) RenderTargets.Unload(cached.Own);
        _sprites.Clear();
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }
}

/// <summary>Where a sprite's picture is, and at what resolution it was painted.</summary>
public sealed class CachedSprite
{
    public AtlasPage? Page;         // the shared page it sits on, or null with a texture of its own
    public RenderTexture2D Own;
    public int X, Y, W, H;          // its place in the texture, in pixels from the top left
    public int Generation;          // which filling of the pages the place belongs to
    public float PixelsPerUnit;
    public int Version = -1;
    public int Epoch;
    public int Serial;              // a new number each time it is painted
    public bool PointFiltered;      // its own texture samples plainly (see the renderer)
    public bool Supersampled;       // painted fine and halved into its place
    public float PhaseX, PhaseY;    // where in its place the picture starts (the fraction of a pixel it was lined up with)
    public long LastUsed;
    public GridLineUp LineUp;       // when a copy at rest wants it lined up with its pixels

    public Texture2D Texture => Page?.Target.Texture ?? Own.Texture;
}
