/*
 * Turns canvas drawing calls into SVG elements, and measures text from a built-in width table so
 * that no font or window is needed. SvgCanvas appends to a StringBuilder shared with its caller,
 * who must supply the enclosing svg element; later calls paint over earlier ones. DejaVuMetrics
 * converts a text size, which is a line height, into the em and the baseline that SVG works with.
 * Text and MeasureText share its factor, so drawn and measured text keep the same scale.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvale.Engine.Rendering;

namespace Quorvale.Tools;

/// <summary>
/// Approximate text metrics of DejaVu Sans, the font the preview and most Linux desktops use.
/// A text's size is its line height (ascent + descent), so the em is size / 1.164.
/// </summary>
public static class DejaVuMetrics
{
    /// <summary>
    /// A text of size 100 has an em of about 85.9.
    /// </summary>
    public const float EmPerSize = 1 / 1.164f;
    /// <summary>Distance from the text's top edge to its baseline, in sizes.</summary>
    public const float BaselinePerSize = 0.928f / 1.164f;

    /// <summary>
    /// A letter's position here is its index into both width arrays, so all three must keep the
    /// same order and length.
    /// </summary>
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    // Advance widths in em, regular then bold.
    private static readonly float[] UpperBook = [0.684f, 0.686f, 0.698f, 0.770f, 0.632f, 0.575f, 0.775f, 0.752f, 0.295f, 0.295f, 0.656f, 0.557f, 0.863f, 0.748f, 0.787f, 0.603f, 0.787f, 0.695f, 0.635f, 0.611f, 0.732f, 0.684f, 0.989f, 0.685f, 0.611f, 0.685f];
    private static readonly float[] UpperBold = [0.774f, 0.762f, 0.734f, 0.830f, 0.683f, 0.683f, 0.821f, 0.837f, 0.372f, 0.372f, 0.775f, 0.637f, 0.995f, 0.837f, 0.850f, 0.733f, 0.850f, 0.770f, 0.720f, 0.682f, 0.812f, 0.774f, 1.103f, 0.771f, 0.724f, 0.725f];

    /// <summary>
    /// Capitals come from the tables, digits share one width, and a few narrow or wide characters
    /// have their own. Anything else, including most small letters, gets the fallback width, so
    /// measurements of such text are rough.
    /// </summary>
    public static float CharEm(char ch, bool bold)
    {
        var u = Upper.IndexOf(ch);
        if (u >= 0) return bold ? UpperBold[u] : UpperBook[u];
        if (char.IsDigit(ch)) return bold ? 0.696f : 0.636f;
        return ch switch
        {
            ' ' => bold ? 0.348f : 0.318f,
            '+' or '#' or '=' => 0.838f,
            '.' or ',' or ':' or ';' or '!' or '\'' => bold ? 0.38f : 0.318f,
            'i' or 'l' or 'j' => bold ? 0.343f : 0.278f,
            'm' or 'w' => bold ? 1.042f : 0.974f,
            _ => bold ? 0.68f : 0.6f,
        };
    }

    /// <summary>Top and bottom of the painted glyphs below the text's top edge: cap height to the
    /// lowest descender (J and Q reach below the baseline in this font).</summary>
    public static (float Top, float Bottom) InkRows(string text, float size)
    {
        // The least descent, used for letters that stand on the baseline and for empty text.
        var descent = 0.015f;
        foreach (var ch in text)
        {
            var d = ch switch
            {
                'J' => 0.2f,
                'Q' => 0.15f,
                'g' or 'j' or 'p' or 'q' or 'y' or ',' or ';' => 0.24f,
                _ => 0.015f,
            };
            // The deepest glyph decides for the whole text: "JQ" gets the 0.2 of the J.
            descent = MathF.Max(descent, d);
        }
        var em = size * EmPerSize;
        // At size 100 the baseline is at 79.7, so the top is 79.7 - 64.0 = 15.7, and for "J" the
        // bottom is 79.7 + 17.2 = 96.9. The top assumes capital height even for small letters.
        return (size * BaselinePerSize - 0.745f * em, size * BaselinePerSize + descent * em);
    }

    /// <summary>
    /// Adds up the widths without kerning. "10" at size 100 is 2 * 0.636 em, about 109 wide. The
    /// height is the size itself, and empty text has width 0.
    /// </summary>
    public static Vector2 Measure(string text, float size, bool bold)
    {
        float em = 0;
        foreach (var ch in text) em += CharEm(ch, bold);
        return new Vector2(em * size * EmPerSize, size);
    }
}

/// <summary>Writes canvas drawing as SVG elements, so art made in code can be looked at without a window.</summary>
public sealed class SvgCanvas : ICanvas
{
    private readonly StringBuilder _svg;

    /// <summary>
    /// Width and height do not limit drawing; they are what Clear fills. A caller that wants
    /// clipping must add it around the canvas, as ArtSheet.Place does.
    /// </summary>
    public SvgCanvas(StringBuilder svg, float width, float height)
    {
        this._svg = svg;
        Width = width;
        Height = height;
    }

    public float Width { get; }
    public float Height { get; }

    /// <summary>
    /// Paints over what is there rather than removing it, so earlier elements stay in the SVG and
    /// show through a translucent colour.
    /// </summary>
    public void Clear(Color4 color) => FillRect(0, 0, Width, Height, color);

    public void FillRect(float x, float y, float w, float h, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" {Fill(color)}/>\n");

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(radius)}\" {Fill(color)}/>\n");

    /// <summary>
    /// SVG centres a stroke on the outline, so half the thickness falls outside the given
    /// rectangle.
    /// </summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(radius)}\" fill=\"none\" {Stroke(color, thickness)}/>\n");

    public void FillCircle(float cx, float cy, float radius, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(radius)}\" {Fill(color)}/>\n");

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(radius)}\" fill=\"none\" {Stroke(color, thickness)}/>\n");

    public void FillEllipse(float cx, float cy, float rx, float ry, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<ellipse cx=\"{F(cx)}\" cy=\"{F(cy)}\" rx=\"{F(rx)}\" ry=\"{F(ry)}\" {Fill(color)}/>\n");

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<polygon points=\"{P(a)} {P(b)} {P(c)}\" {Fill(color)}/>\n");

    /// <summary>Drawn as the triangle fan from the first point, the way a GPU renderer fills it, so a
    /// polygon that is not star-shaped around that point shows its fault here too.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color4 color)
    {
        // Fewer than three points enclose no area, and the loop below would leave an empty path.
        if (points.Length < 3) return;
        _svg.Append("<path d=\"");
        // n points give n - 2 triangles: a square becomes (0,1,2) and (0,2,3).
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Vector2 a = points[0], b = points[i], c = points[i + 1];
            // Twice the triangle's signed area; its sign tells which way the points turn.
            var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // All triangles must turn the same way. Under the nonzero rule two overlapping ones
            // with opposite turns would cancel out and leave a hole. Keeping them in one path also
            // means a translucent colour is not laid on twice where they overlap.
            if (cross < 0) (b, c) = (c, b);
            _svg.Append(CultureInfo.InvariantCulture, $"M{P(a)} L{P(b)} L{P(c)} Z ");
        }
        _svg.Append(CultureInfo.InvariantCulture, $"\" fill-rule=\"nonzero\" {Fill(color)}/>\n");
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color4 color) =>
        _svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{F(a.X)}\" y1=\"{F(a.Y)}\" x2=\"{F(b.X)}\" y2=\"{F(b.Y)}\" {Stroke(color, thickness)}/>\n");

    /// <summary>
    /// y is the top of the line, but SVG places text by its baseline, so the baseline distance is
    /// added. x is the left edge, middle or right edge, depending on the alignment.
    /// </summary>
    public void Text(string text, float x, float y, float size, Color4 color, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var anchor = align switch { TextAlign.Center => "middle", TextAlign.Right => "end", _ => "start" };
        // A label with & or < would otherwise make the whole SVG invalid XML.
        var escaped = System.Security.SecurityElement.Escape(text);
        _svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x)}\" y=\"{F(y + size * DejaVuMetrics.BaselinePerSize)}\" font-family=\"DejaVu Sans\" font-size=\"{F(size * DejaVuMetrics.EmPerSize)}\" " +
                   $"font-weight=\"{(bold ? "bold" : "normal")}\" text-anchor=\"{anchor}\" {Fill(color)}>{escaped}</text>\n");
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => DejaVuMetrics.Measure(text, size, bold);

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string P(Vector2 p) => $"{F(p.X)},{F(p.Y)}";

    /// <summary>
    /// Channels are clamped to 0..1 and then scaled to whole numbers, so 0.5 becomes 128 and 1.2
    /// becomes 255.
    /// </summary>
    private static string Rgb(Color4 c) =>
        $"rgb({(int)MathF.Round(Math.Clamp(c.R, 0, 1) * 255)},{(int)MathF.Round(Math.Clamp(c.G, 0, 1) * 255)},{(int)MathF.Round(Math.Clamp(c.B, 0, 1) * 255)})";

    /// <summary>
    /// Opacity is written only below 1, because SVG paints opaque by default. Stroke follows the
    /// same rule.
    /// </summary>
    private static string Fill(Color4 c) => c.A >= 1 ? $"fill=\"{Rgb(c)}\"" : $"fill=\"{Rgb(c)}\" fill-opacity=\"{F(c.A)}\"";

    private static string Stroke(Color4 c, float thickness) =>
        $"stroke=\"{Rgb(c)}\" stroke-width=\"{F(thickness)}\"" + (c.A >= 1 ? "" : $" stroke-opacity=\"{F(c.A)}\"");
}
