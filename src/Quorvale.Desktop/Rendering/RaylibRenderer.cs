using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Draws the 1920x1080 canvas at the window's own pixel scale, letterboxed, into a picture kept
/// from frame to frame. The frame's draw calls are recorded, not drawn; the ones that differ from
/// the last frame's mark the parts of the window that changed, and only those parts are painted
/// again, with every draw that touches them, in order, so the picture is what a full repaint
/// would give. The window is shown the picture only when it changed (and now and then, in case
/// the window system lost it), and only the changed parts are copied when the window's buffer
/// keeps the rest (see <see cref="BackBufferProbe"/>). Where the canvas meets the window's
/// pixels one to one, the window's buffer is tried first as the kept picture itself: the first
/// frames are painted whole straight into it, and when it is seen to keep them only the changed
/// parts are painted into it from then on, with no picture texture at all (8 MB at 1920x1080,
/// which the GL does not give back once made). On software GL, where filling pixels is the cost,
/// a table at rest costs almost nothing and a dragged card costs its own surroundings.
/// Sprites are painted once at the resolution they are shown at (finer and reduced, for smooth
/// edges) into shared atlas pages, and drawn as tinted quads. Everything blends with premultiplied
/// alpha, so translucent art composites correctly and nothing switches blend modes mid-frame.
/// Must be used on the window's thread.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const long EvictAfterFrames = 600;
    // Text sizes that only sprites use (card ranks, painted once) go a few seconds after the painting.
    private const long FontIdleFrames = 300;
    private const int RefreshFrames = 60;
    private const byte BoldFlag = 0x10;

    private readonly TextPainter _text;
    private readonly SpriteCache _sprites;
    private readonly List<PixelRect> _clips = new();
    private readonly DamageRegion _damage = new();
    private readonly DrawListDiff _diff = new();
    private readonly CoverPlan _plan = new();
    private List<DrawOp> _ops = new();
    private List<DrawOp> _previousOps = new();
    private RenderTexture2D _picture;
    private bool _direct = BackBufferProbe.CanTell; // painting straight into the window's buffer
    private int _directWidth, _directHeight;
    private Color _background;
    private Color _pictureBackground;
    private PixelRect _scissor;
    private long _frame;
    private long _nextSpriteEviction = 120;
    private long _nextFontEviction = 60;
    private long _pictureLoads;
    private long _lastShown = long.MinValue / 2;
    private readonly BackBufferProbe _probe = new();
    private long _lastWhole = long.MinValue / 2;
    private bool _showWholeNext = true;
    private int _scaleEpoch;
    private int _pictureEpoch = -1;
    private int _generationAtStart;
    private float _pixelsPerUnit = 1; // physical pixels per window unit (high-DPI screens have more than one)
    private float _windowWidth = DesktopHost.DefaultWidth;
    private float _windowHeight = DesktopHost.DefaultHeight;

    public RaylibRenderer(TextPainter painter)
    {
        _text = painter;
        _sprites = new SpriteCache(painter);
    }

    public Letterbox View { get; private set; } = Letterbox.Fit(Runtime.CanvasWidth, Runtime.CanvasHeight);

    /// <summary>Sprites painted into textures so far; a steady scene stops adding to it.</summary>
    public long SpritePaints => _sprites.SpritePaints;

    /// <summary>Time spent painting sprites so far, for start-up figures.</summary>
    public double SpritePaintSeconds => _sprites.PaintSeconds;

    public int CachedSprites => _sprites.Count;

    public int AtlasPages => _sprites.Pages;

    /// <summary>Times the full atlas pages were emptied to start again.</summary>
    public int AtlasResets => _sprites.Generation;

    /// <summary>Grows with the native memory work done: sprites painted, pictures and font rasters loaded or let go.</summary>
    public long NativeChanges => _sprites.Changes + _text.RasterChanges + _pictureLoads;

    /// <summary>Frames whose picture was shown in the window.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Whether the window's buffer was seen to keep its picture across a swap.</summary>
    public bool WindowKeepsPicture => _probe.Keeps;

    /// <summary>Window units painted again, summed over all frames.</summary>
    public long UnitsPainted { get; private set; }

    /// <summary>Units filled by draws while painting them (a unit under three draws counts three times), summed over all frames.</summary>
    public long UnitsFilled { get; private set; }

    /// <summary>Called by the host each frame with the window size in window units and its pixel density.</summary>
    public void SetWindow(float width, float height, float pixelDensity)
    {
        var view = Letterbox.Fit(width, height);
        var density = pixelDensity > 0 ? pixelDensity : 1;
        if (view != View || density != _pixelsPerUnit || width != _windowWidth || height != _windowHeight) _scaleEpoch++;
        View = view;
        _pixelsPerUnit = density;
        _windowWidth = width;
        _windowHeight = height;
    }

    /// <summary>
    /// Counts frames the host slept through, in which nothing was drawn differently: unused sprites
    /// and idle rasters age by them, and the picture counts as shown meanwhile.
    /// </summary>
    public void SleptFrames(long frames)
    {
        if (frames <= 0) return;
        _frame += frames;
        _lastShown += frames;
        _lastWhole += frames;
    }

    /// <summary>The window system lost part of the window: it is shown the whole picture again on the next frame.</summary>
    public void RefreshWindow()
    {
        _lastShown = long.MinValue / 2;
        _showWholeNext = true;
    }

    // ---- recording ---------------------------------------------------------------------------

    public void BeginFrame(Color4 background)
    {
        _frame++;
        _clips.Clear();
        (_previousOps, _ops) = (_ops, _previousOps);
        _ops.Clear();
        _generationAtStart = _sprites.Generation;
        _text.Frame = _frame;
        // The table's colour under everything, and black bars beside the canvas.
        _background = Draw2D.Premultiplied(background.WithAlpha(1));
        var c = View.Canvas;
        float w = _windowWidth, h = _windowHeight;
        AddRect(0, 0, c.X, h);
        AddRect(c.X + c.Width, 0, w - c.X - c.Width, h);
        AddRect(c.X, 0, c.Width, c.Y);
        AddRect(c.X, c.Y + c.Height, c.Width, h - c.Y - c.Height);
    }

    private void AddRect(float x, float y, float w, float h)
    {
        if (w <= 0 || h <= 0) return;
        Add(new DrawOp { Kind = DrawOpKind.Rect, X = x, Y = y, W = w, H = h, Color = Color.Black, Opaque = PixelRect.Inside(x, y, w, h, 1) },
            PixelRect.Around(x, y, w, h, 1));
    }

    public void DrawSprite(Sprite sprite, RectF dest, Color4 tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || sprite.Width <= 0 || sprite.Height <= 0 || tint.A <= 0) return;
        var screen = sprite.FillsWindow && dest.Width >= View.CanvasWidth && dest.Height >= View.CanvasHeight
            ? View.Cover(_windowWidth, _windowHeight)
            : View.ToScreen(dest);
        var wanted = screen.Width * _pixelsPerUnit / sprite.Width;
        var cached = _sprites.Prepare(sprite, wanted, screen.X * _pixelsPerUnit, screen.Y * _pixelsPerUnit, _frame, _scaleEpoch);
        var color = Draw2D.Premultiplied(tint);
        var opaque = default(PixelRect);
        if (sprite.OpaqueMargin is { } m && color.A == 255)
        {
            // Two units in from the opaque part: smoothing, the reduced fine painting and its
            // line-up with the pixels reach no further.
            float mx = m.X * screen.Width / sprite.Width, my = m.Y * screen.Height / sprite.Height;
            opaque = PixelRect.Inside(screen.X + mx, screen.Y + my, screen.Width - 2 * mx, screen.Height - 2 * my, 2);
        }
        Add(new DrawOp
        {
            Kind = DrawOpKind.Sprite,
            X = screen.X,
            Y = screen.Y,
            W = screen.Width,
            H = screen.Height,
            Color = color,
            Ref = cached,
            Layout = sprite,
            Opaque = opaque,
        }, PixelRect.Around(screen.X, screen.Y, screen.Width, screen.Height, 1));
    }

    public void FillRoundedRect(RectF rect, float radius, Color4 color)
    {
        var r = View.ToScreen(rect);
        var fill = Draw2D.Premultiplied(color);
        var corner = Math.Max(0, radius * View.Scale);
        Add(new DrawOp
        {
            Kind = DrawOpKind.Fill,
            X = r.X,
            Y = r.Y,
            W = r.Width,
            H = r.Height,
            A = radius * View.Scale,
            Color = fill,
            // Solid across its width between the corners, past the one-pixel fade of its edge.
            Opaque = fill.A == 255 ? PixelRect.Inside(r.X, r.Y + corner, r.Width, r.Height - 2 * corner, 2) : default,
        }, PixelRect.Around(r.X, r.Y, r.Width, r.Height, 2));
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color4 color)
    {
        var r = View.ToScreen(rect);
        Add(new DrawOp
        {
            Kind = DrawOpKind.Stroke,
            X = r.X,
            Y = r.Y,
            W = r.Width,
            H = r.Height,
            A = radius * View.Scale,
            B = thickness * View.Scale,
            Color = Draw2D.Premultiplied(color),
        }, PixelRect.Around(r.X, r.Y, r.Width, r.Height, 2));
    }

    /// <summary>Text centred vertically in its box, wrapped at spaces to the box's width.</summary>
    public void DrawText(string text, RectF box, float size, Color4 color, TextAlign align, bool bold)
    {
        if (text.Length == 0 || size <= 0 || color.A <= 0) return;
        var wrapEm = box.Width > 0 ? box.Width / size : float.PositiveInfinity;
        var layout = _text.Layout(text, bold, wrapEm);
        var face = _text.Face(bold);
        var blockHeight = layout.HeightEm(face.LineHeightEm) * size;
        var anchorX = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right,
            _ => box.CenterX,
        };
        var topLeft = View.ToScreen(new Vector2(anchorX, box.CenterY + blockHeight / 2));
        var px = size * View.Scale;
        var width = layout.WidthEm * px;
        var left = align switch
        {
            TextAlign.Left => topLeft.X,
            TextAlign.Right => topLeft.X - width,
            _ => topLeft.X - width / 2,
        };
        // Glyphs reach past the block by their padding, accents and descenders: half an em covers it.
        var margin = (int)MathF.Ceiling(px / 2) + 4;
        bool shown = Add(new DrawOp
        {
            Kind = DrawOpKind.Text,
            X = topLeft.X,
            Y = topLeft.Y,
            A = px,
            Color = Draw2D.Premultiplied(color),
            Ref = text,
            Layout = layout,
            Flags = (byte)((int)align | (bold ? BoldFlag : 0)),
        }, PixelRect.Around(left, topLeft.Y, MathF.Max(width, 1), blockHeight * View.Scale, margin));
        if (shown) face.Want(px * _pixelsPerUnit); // its raster is kept for whenever this part is painted again
    }

    /// <summary>Records the draw unless it paints nothing anyone sees; returns whether it was recorded.</summary>
    private bool Add(DrawOp op, PixelRect bounds)
    {
        op.Clip = _clips.Count > 0 ? _clips[^1] : PixelRect.Everything;
        op.Bounds = bounds.Intersect(op.Clip).Intersect(WindowRect);
        if (op.Bounds.IsEmpty) return false;
        op.Opaque = op.Opaque.Intersect(op.Bounds);
        _ops.Add(op);
        return true;
    }

    public Vector2 MeasureText(string text, float size, bool bold) => _text.Measure(text, size, bold);

    public void PushClip(RectF rect)
    {
        var r = View.ToScreen(rect);
        var box = new PixelRect((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y),
            (int)MathF.Ceiling(r.X + r.Width), (int)MathF.Ceiling(r.Y + r.Height));
        if (_clips.Count > 0) box = box.Intersect(_clips[^1]);
        _clips.Add(box.IsEmpty ? default : box);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    public void EndFrame()
    {
        _clips.Clear();
        var now = CollectionsMarshal.AsSpan(_ops);
        // Emptying full atlas pages mid-frame took the places of sprites recorded before it.
        if (_sprites.Generation != _generationAtStart)
        {
            foreach (ref var op in now)
            {
                if (op.Kind == DrawOpKind.Sprite && !_sprites.IsCurrent((CachedSprite)op.Ref!))
                    _sprites.Prepare((Sprite)op.Layout!, ((CachedSprite)op.Ref!).PixelsPerUnit,
                        op.X * _pixelsPerUnit, op.Y * _pixelsPerUnit, _frame, _scaleEpoch);
            }
        }
        // A sprite drawn twice may have been painted again after its first draw: both show the last painting.
        foreach (ref var op in now)
        {
            if (op.Kind == DrawOpKind.Sprite) op.Serial = ((CachedSprite)op.Ref!).Serial;
        }
        _damage.Clear();
        if (_pictureEpoch != _scaleEpoch || !ColorsEqual(_background, _pictureBackground)) _damage.Add(WindowRect);
        else _damage.AddChanges(CollectionsMarshal.AsSpan(_previousOps), now, _diff);
        if (_frame >= _nextSpriteEviction)
        {
            _nextSpriteEviction = _frame + 120;
            _sprites.EvictUnused(_frame, EvictAfterFrames);
        }
        if (_frame >= _nextFontEviction)
        {
            _nextFontEviction = _frame + 60;
            _text.EvictIdle(FontIdleFrames);
        }
    }

    private PixelRect WindowRect => new(0, 0, (int)MathF.Ceiling(_windowWidth), (int)MathF.Ceiling(_windowHeight));

    private static bool ColorsEqual(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    // ---- painting and showing ----------------------------------------------------------------

    /// <summary>
    /// Paints the parts of the picture the last recorded frame changed (outside BeginDrawing).
    /// Returns whether the window should be shown the picture this frame.
    /// </summary>
    public bool PaintChanges()
    {
        int pw = Math.Max(1, (int)MathF.Round(_windowWidth * _pixelsPerUnit));
        int ph = Math.Max(1, (int)MathF.Round(_windowHeight * _pixelsPerUnit));
        // Only where the canvas meets the pixels one to one: the GL fills edges that fall exactly on
        // pixel centres on the window's buffer (stored the other way up) unlike on a texture, so
        // scaled text then differs from the picture's in the odd pixel. Once left, the picture stays.
        if (_direct && (_pixelsPerUnit != 1 || View.Scale != 1)) _direct = false;
        if (_direct && (pw != _directWidth || ph != _directHeight))
        {
            (_directWidth, _directHeight) = (pw, ph);
            _probe.Reset(); // new window buffers: are they kept?
        }
        // Until the window's buffer is seen to keep its picture, each frame is painted whole.
        if (_direct && !_probe.Keeps)
        {
            _damage.Clear();
            _damage.Add(WindowRect);
        }
        if (!_direct && (_picture.Id == 0 || _picture.Texture.Width != pw || _picture.Texture.Height != ph))
        {
            RenderTargets.Unload(_picture);
            _picture = RenderTargets.Load(pw, ph, TextureFilter.Point);
            _pictureLoads++;
            _damage.Clear();
            _damage.Add(WindowRect);
            _probe.Reset(); // the window's buffers are new too
        }
        if (_pictureEpoch != _scaleEpoch) _showWholeNext = true;
        _pictureEpoch = _scaleEpoch;
        _pictureBackground = _background;
        if (_damage.IsEmpty) return _frame - _lastShown >= RefreshFrames;
        if (_direct) return true; // painted by Show, into the window's buffer

        Raylib.BeginTextureMode(_picture);
        if (_pixelsPerUnit != 1) Rlgl.Scalef(_pixelsPerUnit, _pixelsPerUnit, 1);
        PaintDamage();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Paints every draw that touches the damage, clipped to it, into the current target; where a
    /// later draw is opaque over a part, only the draws from it on (see <see cref="CoverPlan"/>).
    /// </summary>
    private void PaintDamage()
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var drawn = CollectionsMarshal.AsSpan(_ops);
        _scissor = default;
        foreach (var area in _damage.Rects)
        {
            var d = area.Intersect(WindowRect);
            if (d.IsEmpty) continue;
            UnitsPainted += d.Area;
            _plan.Make(d, drawn);
            foreach (var cell in _plan.Cells)
            {
                SetScissor(cell.Rect);
                if (cell.Start < 0) ClearColour(); // clears only the scissor box
                for (int i = Math.Max(0, cell.Start); i < drawn.Length; i++)
                {
                    ref readonly var op = ref drawn[i];
                    var part = op.Bounds.Intersect(cell.Rect);
                    if (part.IsEmpty) continue;
                    UnitsFilled += part.Area;
                    SetScissor(cell.Rect.Intersect(op.Clip));
                    Paint(op);
                }
            }
        }
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Clears the colour alone. raylib's clear takes the depth buffer with it, and the window's
    /// depth buffer, which 2D drawing never uses, stays untouched (so not resident) without that.
    /// </summary>
    private unsafe void ClearColour()
    {
        if (GlCalls.Clear == null)
        {
            Raylib.ClearBackground(_background);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(_background.R, _background.G, _background.B, _background.A);
        GlCalls.Clear(GlCalls.ColorBufferBit);
    }

    private void SetScissor(PixelRect r)
    {
        if (r == _scissor) return;
        _scissor = r;
        var k = _pixelsPerUnit;
        int x0 = (int)MathF.Floor(r.X0 * k), y0 = (int)MathF.Floor(r.Y0 * k);
        int x1 = (int)MathF.Ceiling(r.X1 * k), y1 = (int)MathF.Ceiling(r.Y1 * k);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    private void Paint(in DrawOp op)
    {
        switch (op.Kind)
        {
            case DrawOpKind.Rect:
                Draw2D.FillRect(op.X, op.Y, op.W, op.H, op.Color);
                break;
            case DrawOpKind.Fill:
                Draw2D.FillRoundedRectSmooth(op.X, op.Y, op.W, op.H, op.A, op.Color, 1 / _pixelsPerUnit);
                break;
            case DrawOpKind.Stroke:
                Draw2D.StrokeRoundedRectSmooth(op.X, op.Y, op.W, op.H, op.A, op.B, op.Color, 1 / _pixelsPerUnit);
                break;
            case DrawOpKind.Sprite:
                {
                    var cached = (CachedSprite)op.Ref!;
                    var sprite = (Sprite)op.Layout!;
                    var texture = cached.Texture;
                    var hk = sprite.Height * cached.PixelsPerUnit;
                    var wk = sprite.Width * cached.PixelsPerUnit;
                    if (cached.Page == null) FilterOwn(cached, texture, op, wk, hk);
                    // Render textures are stored bottom row first: read the place upside down.
                    var src = new Rectangle(cached.X + cached.PhaseX, texture.Height - cached.Y - cached.PhaseY - hk, wk, -hk);
                    Raylib.DrawTexturePro(texture, src, new Rectangle(op.X, op.Y, op.W, op.H), Vector2.Zero, 0, op.Color);
                    break;
                }
            case DrawOpKind.Text:
                _text.DrawBlock((string)op.Ref!, (TextLayout)op.Layout!, (op.Flags & BoldFlag) != 0, op.X, op.Y, op.A,
                    _pixelsPerUnit, (TextAlign)(op.Flags & 0x0f), op.Color);
                break;
        }
    }

    /// <summary>
    /// A picture with a texture of its own drawn texel for pixel on whole pixels samples texel
    /// centres, where smoothing gives exactly the texel: plain sampling then costs less for the
    /// same result.
    /// </summary>
    private void FilterOwn(CachedSprite cached, Texture2D texture, in DrawOp op, float wk, float hk)
    {
        var k = _pixelsPerUnit;
        bool exact = wk == cached.W && hk == cached.H && op.W * k == wk && op.H * k == hk
            && op.X * k == MathF.Floor(op.X * k) && op.Y * k == MathF.Floor(op.Y * k);
        if (exact == cached.PointFiltered) return;
        Rlgl.DrawRenderBatchActive(); // draws already batched keep the filter they were batched with
        Raylib.SetTextureFilter(texture, exact ? TextureFilter.Point : TextureFilter.Bilinear);
        cached.PointFiltered = exact;
    }

    /// <summary>
    /// Copies the picture into the window, between BeginDrawing and EndDrawing: only the parts
    /// that changed when the window's buffer is known to keep the rest, else all of it (and all
    /// of it now and then regardless, and when <paramref name="whole"/> asks, for a screenshot).
    /// </summary>
    public void Show(bool whole)
    {
        _lastShown = _frame;
        FramesShown++;
        if (_direct)
        {
            ShowDirect(whole);
            return;
        }
        if (_picture.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        _probe.Check();
        bool all = whole || !_probe.Keeps || _showWholeNext || _damage.IsEmpty || _frame - _lastWhole >= RefreshFrames;
        Rlgl.DisableColorBlend(); // a plain copy: no blending, and the picture's own alpha is ignored
        var t = _picture.Texture;
        var source = new Rectangle(0, 0, t.Width, -t.Height);
        var window = new Rectangle(0, 0, _windowWidth, _windowHeight);
        if (all)
        {
            Raylib.DrawTexturePro(t, source, window, Vector2.Zero, 0, Color.White);
            _lastWhole = _frame;
            _showWholeNext = false;
        }
        else
        {
            foreach (var area in _damage.Rects)
            {
                var d = area.Intersect(WindowRect);
                if (d.IsEmpty) continue;
                Raylib.BeginScissorMode(d.X0, d.Y0, d.Width, d.Height);
                Raylib.DrawTexturePro(t, source, window, Vector2.Zero, 0, Color.White);
            }
            Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        if (all && !whole) _probe.Mark(_windowHeight, _pixelsPerUnit);
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Paints the changes straight into the window's buffer, which holds the rest of the picture
    /// (also for a screenshot; a refresh is the swap alone). While that is not yet known, frames
    /// are painted whole and marked for the probe; a buffer seen not to keep them sends the
    /// renderer to the picture from the next frame on.
    /// </summary>
    private void ShowDirect(bool whole)
    {
        Rlgl.DrawRenderBatchActive();
        if (_probe.Check() && !_probe.Keeps) _direct = false; // this frame is painted whole anyway
        if (!_damage.IsEmpty) PaintDamage();
        if (_direct && !_probe.Keeps && !whole)
        {
            Rlgl.DisableColorBlend(); // the mark lands as given
            _probe.Mark(_windowHeight, _pixelsPerUnit);
            Rlgl.EnableColorBlend();
        }
    }

    public void Dispose()
    {
        RenderTargets.Unload(_picture);
        _picture = default;
        _sprites.Dispose();
    }
}
