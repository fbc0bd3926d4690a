using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Sprites painted into textures at the resolution they are shown at: small ones share atlas
/// pages (so they draw in one batch), big ones get a texture of their own. A picture is painted
/// again when its version changes or it is wanted much larger, or much smaller after the window
/// scale changed. Paint outside any scissor box: painting switches render targets.
/// </summary>
public sealed class SpriteCache : IDisposable
{
    private const int MaxTextureSide = 4096;
    // Measured on the table: 2048 pages hold its 60-odd card pictures in 2 pages (32 MB); 1536
    // and 1024 pages pack card-sized pictures worse and need 36 and 40 MB.
    private const int PageSize = 2048;
    private const int MaxPages = 8;
    private const int OwnTextureAbove = 1024; // pictures this big get a texture of their own
    private const int WhiteSize = 8;

    private readonly SpriteCanvas _spriteCanvas;
    private readonly Dictionary<Sprite, CachedSprite> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _evictBuffer = new();
    private readonly List<AtlasPage> _pages = new();
    private Rectangle _shapesWhite;
    private int _serials;

    public SpriteCache(TextPainter text) => _spriteCanvas = new SpriteCanvas(text);

    /// <summary>Sprites painted into textures so far; a steady scene stops adding to it.</summary>
    public long SpritePaints { get; private set; }

    public int Count => _sprites.Count;

    /// <summary>Grows whenever a picture is painted or let go, or the pages change.</summary>
    public long Changes { get; private set; }

    public int Pages => _pages.Count;

    /// <summary>Times the full atlas pages were emptied to start again.</summary>
    public int Generation { get; private set; }

    /// <summary>The sprite's picture, painted at about <paramref name="wantedPixelsPerUnit"/> if it is not already.</summary>
    public CachedSprite Prepare(Sprite sprite, float wantedPixelsPerUnit, long frame, int scaleEpoch)
    {
        var limit = MathF.Min(MaxTextureSide / MathF.Max(sprite.Width, sprite.Height), sprite.MaxPixelsPerUnit);
        var wanted = MathF.Min(MathF.Max(wantedPixelsPerUnit, 0.05f), limit);
        if (!_sprites.TryGetValue(sprite, out var cached))
        {
            cached = new CachedSprite();
            _sprites[sprite] = cached;
            Paint(sprite, cached, wanted, scaleEpoch);
        }
        else if (cached.Version != sprite.Version
            || !IsCurrent(cached)
            || wanted > cached.PixelsPerUnit * 1.1f
            || (cached.Epoch != scaleEpoch && wanted < cached.PixelsPerUnit * 0.6f))
        {
            // One sprite shown at two sizes in a frame keeps the larger, so the two do not take turns.
            Paint(sprite, cached, cached.LastUsed == frame ? MathF.Max(wanted, cached.PixelsPerUnit) : wanted, scaleEpoch);
        }
        cached.LastUsed = frame;
        return cached;
    }

    /// <summary>Whether the picture's place still holds it (emptying the pages drops every place on them).</summary>
    public bool IsCurrent(CachedSprite cached) => cached.Page == null || cached.Generation == Generation;

    private void Paint(Sprite sprite, CachedSprite cached, float pixelsPerSpriteUnit, int scaleEpoch)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(sprite.Width * pixelsPerSpriteUnit));
        int h = Math.Max(1, (int)MathF.Ceiling(sprite.Height * pixelsPerSpriteUnit));
        Place(cached, w, h);
        cached.PixelsPerUnit = pixelsPerSpriteUnit;
        cached.Version = sprite.Version;
        cached.Epoch = scaleEpoch;
        cached.Serial = ++_serials;
        SpritePaints++;
        Changes++;

        // Shapes must not read the white of the page being painted.
        Raylib.SetShapesTexture(default, default);
        Raylib.BeginTextureMode(cached.Page?.Target ?? cached.Own);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); // the canvas hands out premultiplied colours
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
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            UseShapesWhite();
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
            RenderTargets.Unload(cached.Own);
            cached.Own = RenderTargets.Load(w, h, TextureFilter.Bilinear);
            cached.PointFiltered = false;
            return;
        }
        if (cached.Own.Id != 0)
        {
            RenderTargets.Unload(cached.Own);
            cached.Own = default;
        }
        if (cached.Page != null && cached.Generation == Generation && sameSize) return;
        var (page, x, y) = Allocate(w, h);
        cached.Page = page;
        cached.X = x;
        cached.Y = y;
        cached.Generation = Generation;
    }

    private (AtlasPage Page, int X, int Y) Allocate(int w, int h)
    {
        foreach (var page in _pages)
        {
            if (page.Place(w, h) is { } at) return (page, at.X, at.Y);
        }
        // A new page costs 16 MB: first any shelf with room, even one taller than the picture.
        foreach (var page in _pages)
        {
            if (page.Place(w, h, loose: true) is { } at) return (page, at.X, at.Y);
        }
        if (_pages.Count < MaxPages)
        {
            var page = new AtlasPage(PageSize);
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
        _shapesWhite = new Rectangle(at.X + 2, page.Size - at.Y - WhiteSize + 2, WhiteSize - 4, WhiteSize - 4);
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
        // A page place is simply left behind; it is reclaimed when the pages are next emptied.
        foreach (var sprite in _evictBuffer)
        {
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
    public long LastUsed;

    public Texture2D Texture => Page?.Target.Texture ?? Own.Texture;
}
