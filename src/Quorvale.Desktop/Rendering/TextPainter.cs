using System.Numerics;
using Quorvale.Engine.Rendering;
using Raylib_cs;

namespace Quorvale.Desktop.Rendering;

/// <summary>The regular and bold faces with their layout cache: measures and draws blocks of text.</summary>
public sealed class TextPainter : IDisposable
{
    private readonly TextLayoutCache _layouts = new();

    public TextPainter(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>Finds system fonts and loads them; a face that cannot be found uses the built-in font.</summary>
    public static TextPainter LoadSystemFonts(Action<string>? log = null) => LoadSystemFonts(FontFinder.FindBoth(), log);

    /// <summary>Loads the faces from files found beforehand (the search may run while the window opens).</summary>
    public static TextPainter LoadSystemFonts((string? Regular, string? Bold) files, Action<string>? log = null)
    {
        var regularFile = files.Regular;
        var boldFile = files.Bold ?? regularFile;
        var regular = FontFace.Load(regularFile);
        var bold = boldFile == regularFile && regular.IsTrueType ? regular : FontFace.Load(boldFile);
        log?.Invoke($"font: regular {regular.Path ?? "built-in"}, bold {bold.Path ?? "built-in"}");
        return new TextPainter(regular, bold);
    }

    /// <summary>
    /// Both faces from their TrueType files, with no GL work, so it may run while the window opens;
    /// null when either would fall back to the built-in font, which needs the window (then
    /// the loading of the system fonts does it once the window is open).
    /// </summary>
    public static TextPainter? TryLoadFiles((string? Regular, string? Bold) files, Action<string>? log = null)
    {
        var boldFile = files.Bold ?? files.Regular;
        if (FontFace.LoadFile(files.Regular) is not { } regular) return null;
        var bold = boldFile == files.Regular ? regular : FontFace.LoadFile(boldFile);
        if (bold == null) return null;
        log?.Invoke($"font: regular {regular.Path}, bold {bold.Path}");
        return new TextPainter(regular, bold);
    }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>The frame now: rasters are kept while some frame wants them.</summary>
    public long Frame
    {
        get => Regular.Frame;
        set => Regular.Frame = Bold.Frame = value;
    }

    /// <summary>Rasters loaded or let go so far, by both faces.</summary>
    public long RasterChanges => Regular.RasterChanges + (ReferenceEquals(Bold, Regular) ? 0 : Bold.RasterChanges);

    /// <summary>Lets go of the rasters no frame wanted in the last <paramref name="frames"/> frames.</summary>
    public void EvictIdle(long frames)
    {
        Regular.EvictIdle(frames);
        if (!ReferenceEquals(Bold, Regular)) Bold.EvictIdle(frames);
    }

    public TextLayout Layout(string text, bool bold, float wrapEm) => _layouts.Get(Face(bold), text, wrapEm);

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (text.Length == 0) return new Vector2(0, size);
        var face = Face(bold);
        var layout = _layouts.Get(face, text, float.PositiveInfinity);
        return new Vector2(layout.WidthEm * size, layout.HeightEm(face.LineHeightEm) * size);
    }

    /// <summary>Draws the laid-out block of <paramref name="text"/> whose top edge is at <paramref name="yTop"/>
    /// (target units, y down); each line is placed by its left edge, centre or right edge at <paramref name="anchorX"/>.</summary>
    public void DrawBlock(string text, TextLayout layout, bool bold, float anchorX, float yTop, float size,
        float pixelsPerUnit, TextAlign align, Color tint)
    {
        var face = Face(bold);
        var lineStep = face.LineHeightEm * size;
        for (int i = 0; i < layout.LineCount; i++)
        {
            var (start, length, widthEm) = layout.Line(i);
            var w = widthEm * size;
            var x = align switch
            {
                TextAlign.Center => anchorX - w / 2,
                TextAlign.Right => anchorX - w,
                _ => anchorX,
            };
            face.Draw(text, start, length, x, yTop + i * lineStep, size, pixelsPerUnit, tint);
        }
    }

    public void Dispose()
    {
        Regular.Dispose();
        if (!ReferenceEquals(Bold, Regular)) Bold.Dispose();
    }
}
