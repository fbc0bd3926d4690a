namespace Quorvale.Desktop.Rendering;

/// <summary>A text broken into lines, with widths in ems so one layout serves every size.</summary>
public sealed class TextLayout
{
    private readonly List<(int Start, int Length, float WidthEm)> _lines = new();

    public int LineCount => _lines.Count;
    public float WidthEm { get; private set; }
    public (int Start, int Length, float WidthEm) Line(int i) => _lines[i];

    /// <summary>Height of the block in ems: one em for the first line, a line height for each further one.</summary>
    public float HeightEm(float lineHeightEm) => _lines.Count == 0 ? 0 : 1 + (_lines.Count - 1) * lineHeightEm;

    /// <summary>Breaks at newlines and, when a line is wider than <paramref name="wrapEm"/>, at the
    /// last space that lets it fit. A single word wider than the limit stays whole.</summary>
    public static TextLayout Build(FontFace face, string text, float wrapEm)
    {
        var layout = new TextLayout();
        int paragraphStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > paragraphStart && text[i - 1] == '\r' ? i - 1 : i;
            layout.AddParagraph(face, text, paragraphStart, end, wrapEm);
            paragraphStart = i + 1;
        }
        foreach (var l in layout._lines) layout.WidthEm = MathF.Max(layout.WidthEm, l.WidthEm);
        return layout;
    }

    private void AddParagraph(FontFace face, string text, int start, int end, float wrapEm)
    {
        var whole = face.MeasureEm(text, start, end - start);
        if (whole <= wrapEm || float.IsInfinity(wrapEm))
        {
            _lines.Add((start, end - start, whole));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            int breakAt = -1;
            for (int i = lineStart; i <= end; i++)
            {
                if (i < end && text[i] != ' ') continue;
                if (face.MeasureEm(text, lineStart, i - lineStart) > wrapEm && breakAt > lineStart) break;
                breakAt = i;
                if (i == end) break;
            }
            if (breakAt <= lineStart) breakAt = NextSpaceOrEnd(text, lineStart, end);
            _lines.Add((lineStart, breakAt - lineStart, face.MeasureEm(text, lineStart, breakAt - lineStart)));
            lineStart = breakAt;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    private static int NextSpaceOrEnd(string text, int from, int end)
    {
        for (int i = from; i < end; i++)
        {
            if (text[i] == ' ') return i;
        }
        return end;
    }
}

/// <summary>Layouts by text, face and wrap width, so steady frames lay out nothing.</summary>
public sealed class TextLayoutCache
{
    private const int MaxEntries = 4096;
    private readonly Dictionary<Key, TextLayout> _layouts = new();

    public TextLayout Get(FontFace face, string text, float wrapEm)
    {
        // Wrap widths are rounded so a box that jitters by a hair does not fill the cache.
        var key = new Key(text, face, float.IsInfinity(wrapEm) ? -1 : MathF.Round(wrapEm * 64) / 64);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (_layouts.Count >= MaxEntries) _layouts.Clear(); // texts that change every so often (timers)
        layout = TextLayout.Build(face, text, wrapEm);
        _layouts[key] = layout;
        return layout;
    }

    public int Count => _layouts.Count;

    private readonly record struct Key(string Text, FontFace Face, float WrapEm);
}
