using System.Numerics;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// One typeface rasterised on demand at the pixel sizes text is actually drawn at, so text stays
/// crisp at any window scale, and at each size only the glyphs drawn so far (see
/// <see cref="GlyphRaster"/>). Layout uses the metrics of one reference size, so a text measures
/// the same whatever size it is drawn at. Rasters hold premultiplied alpha, the blending the
/// whole renderer uses. A size not wanted for a while is let go (sprites' text sizes are wanted
/// only while the sprites are painted). Falls back to raylib's built-in font when no TrueType
/// file is given or it fails to load.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private const int ReferenceSize = 96;
    private const int MaxRasterSize = 224;
    private const int MaxLoadedSizes = 24;
    private const int MapSize = 0x2800;
    private const int GlyphPadding = 4;

    // Dashes, quotes, bullets, the euro, arrows, squares, stars, suits and ticks the screens use.
    // Written before the code points it joins: static fields start in the order they are written.
    private static readonly int[] Punctuation =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212, 0x20AC,
        0x2190, 0x2191, 0x2192, 0x2193, 0x25A0, 0x25A1, 0x25B6, 0x25C0, 0x2605, 0x2606,
        0x2660, 0x2663, 0x2665, 0x2666, 0x2713, 0x2717,
    ];

    // Latin-1 plus the punctuation, arrows and symbols a card game's texts use.
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _path;
    private readonly byte[]? _file;
    private readonly Dictionary<int, GlyphRaster> _sizes = new();
    private readonly short[] _indexOf = new short[MapSize];
    private readonly float[] _advanceEm;
    private readonly int _fallbackIndex;
    private readonly int _builtInSize;
    private long _frame;

    /// <summary>A TrueType face: layout needs only the glyphs' codepoints and advances, in pixels at <paramref name="referenceSize"/>.</summary>
    private FontFace(string path, byte[] file, int[] values, float[] advances, int referenceSize)
    {
        _path = path;
        _file = file;
        IsTrueType = true;
        _advanceEm = new float[values.Length];
        Array.Fill(_indexOf, (short)-1);
        for (int i = 0; i < values.Length; i++) Index(i, values[i], advances[i] / referenceSize);
        _fallbackIndex = _indexOf['?'] >= 0 ? _indexOf['?'] : 0;
        _builtInSize = referenceSize;
    }

    /// <summary>The built-in font, kept at its one size.</summary>
    private FontFace(Font builtIn)
    {
        SpacingEm = 0.1f;
        var count = builtIn.GlyphCount;
        var size = builtIn.BaseSize;
        _advanceEm = new float[count];
        Array.Fill(_indexOf, (short)-1);
        for (int i = 0; i < count; i++)
        {
            var g = builtIn.Glyphs[i];
            Index(i, g.Value, (g.AdvanceX != 0 ? g.AdvanceX : builtIn.Recs[i].Width) / size);
        }
        _fallbackIndex = _indexOf['?'] >= 0 ? _indexOf['?'] : 0;
        _builtInSize = size;
        _sizes[size] = new GlyphRaster(builtIn, PremultipliedCopy(builtIn.Texture));
    }

    private void Index(int glyph, int codepoint, float advanceEm)
    {
        if (codepoint >= 0 && codepoint < MapSize && _indexOf[codepoint] < 0) _indexOf[codepoint] = (short)glyph;
        _advanceEm[glyph] = advanceEm;
    }

    public string? Path => _path;

    public bool IsTrueType { get; }

    /// <summary>Extra gap after each glyph, in ems; the built-in pixel font needs one.</summary>
    public float SpacingEm { get; }

    /// <summary>Distance between baselines of wrapped or broken lines, in ems.</summary>
    public float LineHeightEm => 1.2f;

    /// <summary>Loads the face from a TrueType file, or the built-in font when that is null or fails.</summary>
    public static FontFace Load(string? file) => LoadFile(file) ?? new FontFace(CopyBuiltIn());

    /// <summary>
    /// The face of a TrueType file, or null when there is none or it cannot be read as a font.
    /// Only its layout metrics are read, with no GL work (rasters come when text is first drawn),
    /// so it may load on any thread, before the window opens.
    /// </summary>
    public static FontFace? LoadFile(string? file)
    {
        if (file == null) return null;
        byte[]? bytes = null;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (bytes != null && LoadMetrics(bytes, ReferenceSize) is var (values, advances))
            return new FontFace(file, bytes, values, advances, ReferenceSize);
        return null;
    }

    /// <summary>Rasters loaded or let go so far: each one is texture memory taken or given back.</summary>
    public long RasterChanges { get; private set; }

    /// <summary>The frame now, for telling which sizes are still wanted.</summary>
    public long Frame
    {
        get => _frame;
        set => _frame = value;
    }

    /// <summary>Notes that text is to be drawn at <paramref name="pixels"/> this frame, so its raster is kept
    /// even while nothing repaints it.</summary>
    public void Want(float pixels)
    {
        if (IsTrueType && _sizes.TryGetValue(Quantize(pixels), out var raster)) raster.LastUse = _frame;
    }

    /// <summary>Lets go of the rasters not wanted in the last <paramref name="frames"/> frames.</summary>
    public void EvictIdle(long frames)
    {
        if (!IsTrueType) return;
        while (true)
        {
            int idle = -1;
            foreach (var (size, l) in _sizes)
            {
                if (_frame - l.LastUse > frames)
                {
                    idle = size;
                    break;
                }
            }
            if (idle < 0) return;
            Unload(idle);
        }
    }

    public int GlyphIndex(int codepoint)
    {
        if (codepoint >= 0 && codepoint < MapSize)
        {
            var i = _indexOf[codepoint];
            if (i >= 0) return i;
        }
        return _fallbackIndex;
    }

    public float AdvanceEm(int glyphIndex) => _advanceEm[glyphIndex] + SpacingEm;

    /// <summary>Width of a run of text in ems.</summary>
    public float MeasureEm(string text, int start, int length)
    {
        float w = 0;
        int end = start + length;
        int glyphs = 0;
        for (int i = start; i < end; i++)
        {
            int cp = NextCodepoint(text, ref i, end);
            w += AdvanceEm(GlyphIndex(cp));
            glyphs++;
        }
        // The spacing follows glyphs, not the last one.
        if (glyphs > 0) w -= SpacingEm;
        return w;
    }

    /// <summary>
    /// Draws a run with its top edge at <paramref name="yTop"/> in the current target's units (y down).
    /// <paramref name="pixelsPerUnit"/> is how many physical pixels one unit covers, to pick the raster size.
    /// </summary>
    public void Draw(string text, int start, int length, float x, float yTop, float size, float pixelsPerUnit, Color tint)
    {
        if (size <= 0 || length == 0) return;
        var raster = ForPixelSize(size * pixelsPerUnit);
        AddGlyphs(raster, text, start, start + length);
        float s = size / raster.Size;
        float pad = raster.Padding;
        float pen = x;
        float snap = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
        yTop = MathF.Round(yTop * snap) / snap;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = NextCodepoint(text, ref i, end);
            int gi = GlyphIndex(cp);
            if (cp != ' ' && cp != '\t' && cp != 0xA0 && raster.TryGet(gi, out var r, out var o))
            {
                var gx = MathF.Round((pen + (o.X - pad) * s) * snap) / snap;
                var dest = new Rectangle(gx, yTop + (o.Y - pad) * s, (r.Width + 2 * pad) * s, (r.Height + 2 * pad) * s);
                var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                Raylib.DrawTexturePro(raster.Texture, src, dest, Vector2.Zero, 0, tint);
            }
            pen += AdvanceEm(gi) * size;
        }
    }

    /// <summary>Rasterises the glyphs of the run that the raster lacks, in one go.</summary>
    private void AddGlyphs(GlyphRaster raster, string text, int start, int end)
    {
        bool lacking = false;
        for (int i = start; i < end; i++)
        {
            int cp = NextCodepoint(text, ref i, end);
            if (cp == ' ' || cp == '\t' || cp == 0xA0) continue;
            int gi = GlyphIndex(cp);
            if (!raster.Lacks(gi)) continue;
            raster.Note(gi);
            lacking = true;
        }
        if (!lacking) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        raster.AddNoted();
        LoadSeconds += watch.Elapsed.TotalSeconds;
        RasterChanges++;
    }

    private static int NextCodepoint(string text, ref int i, int end)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    /// <summary>The raster of the size nearest above the wanted pixel size, made (empty) on first use.</summary>
    private GlyphRaster ForPixelSize(float pixels)
    {
        // The built-in font exists at one size only.
        if (!IsTrueType) return _sizes[_builtInSize];
        var rasterSize = Quantize(pixels);
        if (!_sizes.TryGetValue(rasterSize, out var raster))
        {
            if (_sizes.Count >= MaxLoadedSizes) EvictOldest();
            raster = new GlyphRaster(_file!, rasterSize, GlyphPadding, Codepoints);
            _sizes[rasterSize] = raster;
            RasterChanges++;
        }
        raster.LastUse = _frame;
        return raster;
    }

    // Sizes are rounded to steps that grow with the size, so resizing the window reuses rasters.
    private static int Quantize(float pixels)
    {
        int p = (int)MathF.Ceiling(pixels);
        if (p < 8) return 8;
        if (p <= 32) return p;
        if (p <= 64) return (p + 1) / 2 * 2;
        if (p <= 128) return (p + 3) / 4 * 4;
        return Math.Min(MaxRasterSize, (p + 7) / 8 * 8);
    }

    private void EvictOldest()
    {
        int oldest = -1;
        long oldestUse = long.MaxValue;
        foreach (var (size, l) in _sizes)
        {
            if (l.LastUse < oldestUse)
            {
                oldest = size;
                oldestUse = l.LastUse;
            }
        }
        if (oldest >= 0) Unload(oldest);
    }

    private void Unload(int size)
    {
        _sizes[size].Dispose();
        _sizes.Remove(size);
        RasterChanges++;
    }

    /// <summary>Total time spent rasterising faces, for start-up figures.</summary>
    public static double LoadSeconds { get; private set; }

    /// <summary>The codepoints and advances (pixels) of the glyphs at <paramref name="size"/>, without an atlas;
    /// null when the file cannot be read as a font.</summary>
    private static (int[] Values, float[] Advances)? LoadMetrics(byte[] file, int size)
    {
        if (file.Length == 0) return null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        GlyphInfo* glyphs;
        fixed (int* cps = Codepoints)
        fixed (byte* data = file)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, Codepoints.Length, FontType.Default);
        }
        LoadSeconds += watch.Elapsed.TotalSeconds;
        if (glyphs == null) return null;
        var values = new int[Codepoints.Length];
        var advances = new float[Codepoints.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // A glyph without an advance steps by its picture's width, as its place in an atlas is as wide.
            values[i] = glyphs[i].Value;
            advances[i] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
        }
        Raylib.UnloadFontData(glyphs, Codepoints.Length);
        return (values, advances);
    }

    private static Font CopyBuiltIn() => Raylib.GetFontDefault();

    /// <summary>Font atlases are white with coverage in alpha; premultiplied means coverage in every channel.</summary>
    private static Texture2D PremultipliedCopy(Texture2D source)
    {
        var image = Raylib.LoadImageFromTexture(source);
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = (byte*)image.Data;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++)
        {
            byte a = pixels[i * 4 + 3];
            pixels[i * 4] = a;
            pixels[i * 4 + 1] = a;
            pixels[i * 4 + 2] = a;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // A pixel font scaled up reads better with hard pixels than blurred ones.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }


    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var (_, raster) in _sizes) raster.Dispose();
        _sizes.Clear();
    }
}
