using System.Numerics;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// One face at one pixel size, rasterised a glyph at a time as text first needs it: a size's
/// whole character set (some 220 glyphs, up to a 2048x2048 atlas built through three copies in
/// the C heap) cost the first frame tens of milliseconds and megabytes for the dozen glyphs it
/// shows. Each glyph's coverage goes into the next free place of a texture that grows taller when
/// full, with the same empty padding around it as a whole-font atlas has, so it draws the same.
/// Coverage is premultiplied white: one channel read into all four where the GL lets the
/// texture's alpha read its red, else grey and alpha alike. The built-in font comes complete.
/// Must be used on the window's thread.
/// </summary>
public sealed unsafe class GlyphRaster : IDisposable
{
    private readonly byte[]? _file;
    private readonly int[] _codepoints;
    private readonly Rectangle[] _rects;
    private readonly Vector2[] _offsets;
    private readonly bool[] _ready;
    private readonly int _bytesPerPixel;
    private readonly List<int> _missing = new();
    private byte[] _pixels = [];
    private readonly int _width;
    private int _height;
    private int _shelfX, _shelfY, _shelfHeight;

    /// <summary>An empty raster of the TrueType <paramref name="file"/> at <paramref name="size"/> pixels,
    /// for the glyphs of <paramref name="codepoints"/> (by index).</summary>
    public GlyphRaster(byte[] file, int size, int padding, int[] codepoints)
    {
        _file = file;
        Size = size;
        Padding = padding;
        _codepoints = codepoints;
        _rects = new Rectangle[codepoints.Length];
        _offsets = new Vector2[codepoints.Length];
        _ready = new bool[codepoints.Length];
        _bytesPerPixel = GlCalls.BindTexture != null && GlCalls.TexParameteri != null ? 1 : 2;
        // About eight glyphs a row, as tall as a few rows to begin with.
        int box = size + 2 * padding;
        _width = Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)(box * 8 + 1)) / 2, 128, 2048);
        _height = Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)(box * 2 + 1)), 32, 2048);
    }

    /// <summary>The raster of a font that comes whole (the built-in one), drawn from <paramref name="texture"/>, which it then owns.</summary>
    public GlyphRaster(Font font, Texture2D texture)
    {
        Size = font.BaseSize;
        Padding = font.GlyphPadding;
        int n = font.GlyphCount;
        _codepoints = new int[n];
        _rects = new Rectangle[n];
        _offsets = new Vector2[n];
        _ready = new bool[n];
        for (int i = 0; i < n; i++)
        {
            _codepoints[i] = font.Glyphs[i].Value;
            _rects[i] = font.Recs[i];
            _offsets[i] = new Vector2(font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY);
            _ready[i] = true;
        }
        Texture = texture;
    }

    public int Size { get; }
    public int Padding { get; }
    public Texture2D Texture { get; private set; }

    /// <summary>The last frame that drew with it or wanted it kept.</summary>
    public long LastUse { get; set; }

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Bytes of texture it holds.</summary>
    public long TextureBytes => (long)Texture.Width * Texture.Height * (_file == null ? 4 : _bytesPerPixel);

    /// <summary>Where glyph <paramref name="index"/> is in <see cref="Texture"/> (pixels, padding outside), and its offset from the pen.</summary>
    public bool TryGet(int index, out Rectangle rect, out Vector2 offset)
    {
        rect = _rects[index];
        offset = _offsets[index];
        return _ready[index];
    }

    /// <summary>Whether glyph <paramref name="index"/> has yet to be rasterised.</summary>
    public bool Lacks(int index) => !_ready[index] && _file != null;

    /// <summary>Notes a glyph to rasterise with the next <see cref="AddNoted"/>.</summary>
    public void Note(int index)
    {
        if (Lacks(index) && !_missing.Contains(index)) _missing.Add(index);
    }

    /// <summary>Rasterises the noted glyphs in one go and puts them into the texture; returns how many came.</summary>
    public int AddNoted()
    {
        if (_missing.Count == 0 || _file == null) return 0;
        int n = _missing.Count;
        var cps = stackalloc int[n];
        for (int i = 0; i < n; i++) cps[i] = _codepoints[_missing[i]];
        GlyphInfo* glyphs;
        fixed (byte* data = _file)
        {
            glyphs = Raylib.LoadFontData(data, _file.Length, Size, cps, n, FontType.Default);
        }
        int added = 0;
        if (glyphs != null)
        {
            for (int i = 0; i < n; i++)
            {
                var g = glyphs[i];
                Put(_missing[i], g.Image, g.OffsetX, g.OffsetY);
                added++;
            }
            Raylib.UnloadFontData(glyphs, n);
        }
        else
        {
            // Not a font after all: the glyphs stay blank rather than being asked for every frame.
            foreach (var index in _missing) _ready[index] = true;
        }
        _missing.Clear();
        return added;
    }

    private void Put(int index, Image image, int offsetX, int offsetY)
    {
        int w = image.Width, h = image.Height, box = 2 * Padding;
        if (_shelfX + w + box > _width - 1)
        {
            _shelfY += _shelfHeight;
            _shelfX = _shelfHeight = 0;
        }
        while (_shelfY + h + box > _height - 1) Grow();
        int x = _shelfX + Padding, y = _shelfY + Padding;
        _shelfX += w + box;
        _shelfHeight = Math.Max(_shelfHeight, h + box);
        _rects[index] = new Rectangle(x, y, w, h);
        _offsets[index] = new Vector2(offsetX, offsetY);
        _ready[index] = true;
        GlyphCount++;
        if (w == 0 || h == 0 || image.Data == null) return;
        if (Texture.Id == 0) Upload();
        // stb's coverage, one byte a pixel, becomes premultiplied white.
        var source = new ReadOnlySpan<byte>(image.Data, w * h);
        var rows = new byte[w * h * _bytesPerPixel];
        for (int row = 0; row < h; row++)
        {
            var line = source.Slice(row * w, w);
            var at = ((y + row) * _width + x) * _bytesPerPixel;
            for (int col = 0; col < w; col++)
            {
                for (int b = 0; b < _bytesPerPixel; b++)
                {
                    _pixels[at + col * _bytesPerPixel + b] = line[col];
                    rows[(row * w + col) * _bytesPerPixel + b] = line[col];
                }
            }
        }
        fixed (byte* p = rows) Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, w, h), p);
    }

    /// <summary>Twice as tall: the glyphs keep their places, and the texture is made again from the kept copy.</summary>
    private void Grow()
    {
        var taller = Math.Min(_height * 2, 8192);
        if (taller == _height) throw new InvalidOperationException($"glyphs of size {Size} fill a {_width}x{_height} texture");
        _height = taller;
        if (Texture.Id == 0) return; // made at the new size when the first glyph comes
        Upload();
    }

    /// <summary>Makes the texture from the kept copy (at its present size), replacing any before.</summary>
    private void Upload()
    {
        var bytes = _width * _height * _bytesPerPixel;
        if (_pixels.Length != bytes) Array.Resize(ref _pixels, bytes);
        if (Texture.Id != 0)
        {
            Rlgl.DrawRenderBatchActive(); // draws already batched still read the old texture
            Raylib.UnloadTexture(Texture);
        }
        var format = _bytesPerPixel == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
        uint id;
        fixed (byte* p = _pixels) id = Rlgl.LoadTexture(p, _width, _height, format, 1);
        Texture = new Texture2D { Id = id, Width = _width, Height = _height, Mipmaps = 1, Format = format };
        if (_bytesPerPixel == 1)
        {
            GlCalls.BindTexture(GlCalls.Texture2D, id);
            GlCalls.TexParameteri(GlCalls.Texture2D, GlCalls.TextureSwizzleA, GlCalls.Red); // raylib's grey has alpha one
            GlCalls.BindTexture(GlCalls.Texture2D, 0);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
