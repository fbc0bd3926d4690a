/*
 * Builds one tall SVG page by letting each sprite draw itself onto an SvgCanvas, and on request
 * writes the sound bank out as WAV files. Build works down the page with a running y; Heading and
 * CardGrid move it on past what they drew, while the last section is placed relative to its own
 * top. Sprites all go through Place, which wraps each in a transform and a clip path numbered from
 * the static _clips. Build resets that counter first, so numbering starts again with each sheet.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Quorvale.Engine.Audio;
using Quorvale.Engine.CommandLines;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;

namespace Quorvale.Tools;

/// <summary>
/// `art-sheet --out FILE.svg [--wav DIR]`: every card face, large face, extra joker, the back, the
/// markers and the icons in one SVG, plus columns laid out as the table shows them, to look at the
/// art; with --wav also every sound as a 16-bit WAV file, to listen to them.
/// </summary>
public static class ArtSheet
{
    private const float Gap = 16;
    private const float ColumnScale = 0.6f;
    /// <summary>
    /// Measured on the unscaled card: on the sheet a step is 62 * 0.6 = 37.2 px.
    /// </summary>
    private const float ColumnStep = 62;
    /// <summary>
    /// Clip paths are referred to by id across the whole document, so each placed sprite needs a
    /// number of its own.
    /// </summary>
    private static int _clips;

    public static Command Create()
    {
        var outOption = CliOptions.RequiredText("--out", "FILE.svg", "the SVG to write");
        var wavOption = CliOptions.Text("--wav", "DIR", "also write every sound as a WAV file into DIR", "no sounds");
        var command = new Command("art-sheet", "draw every card face, back, marker and icon into one SVG (and the sounds as WAV)")
        {
            outOption, wavOption,
        };
        command.SetAction(parsed => Write(parsed.GetValue(outOption)!, parsed.GetValue(wavOption), parsed.InvocationConfiguration.Output));
        return command;
    }

    /// <summary>
    /// Overwrites existing files. Only the WAV folder is created; the folder of the SVG must
    /// already exist.
    /// </summary>
    private static int Write(string output, string? wavDir, TextWriter console)
    {
        File.WriteAllText(output, Build());
        console.WriteLine($"wrote {output}");
        if (wavDir != null)
        {
            Directory.CreateDirectory(wavDir);
            foreach (var name in SoundBank.Names)
            {
                var path = Path.Combine(wavDir, name + ".wav");
                WriteWav(path, SoundBank.Make(name));
                console.WriteLine($"wrote {path}");
            }
        }
        return 0;
    }

    /// <summary>A mono 16-bit PCM RIFF file.</summary>
    public static void WriteWav(string path, SoundClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        // One channel of 16-bit samples takes two bytes per sample.
        var dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36. With
        // 1000 samples the data is 2000 bytes, this field 2036 and the file 2044.
        w.Write(36 + dataBytes);
        // The blank belongs to the four-character chunk id "fmt ". The u8 literals are written as
        // bare bytes, whereas a string would get a length prefix from BinaryWriter.
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        // Bytes per second, followed by bytes per sample frame and bits per sample; these must
        // change together if the format ever does.
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping first keeps a sample beyond full scale from wrapping round in the cast. Full
        // scale maps to -32767..32767.
        foreach (var s in clip.Samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }

    public static string Build()
    {
        _clips = 0;
        var body = new StringBuilder();
        const float cw = CardArt.Width, ch = CardArt.Height;
        float y = Gap;
        // Eleven cards side by side, with a gap before, between and after them.
        var width = Gap + 11 * (cw + Gap);

        Heading(body, "Plain faces", Gap, ref y);
        y = CardGrid(body, CardArt.Face, y);
        Heading(body, "Large faces", Gap, ref y);
        y = CardGrid(body, CardArt.LargeFace, y);

        Heading(body, "Extra jokers, back, wild overlay", Gap, ref y);
        float x = Gap;
        // x carries on after the loop, so the back lands right after the last joker however many
        // there are.
        for (var j = 0; j < CardArt.ExtraJokerCount; j++, x += cw + Gap) Place(body, CardArt.ExtraJoker(j), x, y, 1);
        Place(body, CardArt.Back, x, y, 1);
        x += cw + Gap;
        // SVG paints in document order, so the overlay must be placed after its card at the same
        // spot.
        Place(body, CardArt.LargeFace(13 + 5), x, y, 1);
        Place(body, CardArt.WildOverlay, x, y, 1);
        x += cw + Gap;
        Place(body, CardArt.LargeFace(55), x, y, 1);
        Place(body, CardArt.WildMark(CardArt.ValueOf(55)), x, y, 1);
        y += ch + Gap;

        // Columns as the table lays them: large faces at 0.6, each covering all but the strip above.
        Heading(body, "Columns at 0.6 (strip of 62 px visible)", Gap, ref y);
        // Room for 13 cards: 12 visible strips of 37.2 px and one whole card, plus a gap above and
        // below.
        var columnsHeight = 12 * ColumnStep * ColumnScale + ch * ColumnScale + 2 * Gap;
        // The felt goes first because it would cover whatever came before it. It is stretched by a
        // different factor each way to fill the strip.
        Place(body, TableArt.Felt(Palette.FeltGreen), 0, y, width / TableArt.FeltWidth, columnsHeight / TableArt.FeltHeight);
        x = Gap;
        // Each column shows one row of the card grid: suit 2 takes cards 22 to 32.
        for (var suit = 0; suit < 5; suit++, x += (cw + Gap) * ColumnScale)
            Column(body, x, y + Gap, Enumerable.Range(suit * 11, 11).Select(CardArt.LargeFace), wildAt: 6);
        Column(body, x, y + Gap, [CardArt.LargeFace(55), CardArt.ExtraJoker(0), CardArt.LargeFace(3), CardArt.LargeFace(14), CardArt.LargeFace(25),
            CardArt.LargeFace(36), CardArt.LargeFace(47), CardArt.Back, CardArt.Back, CardArt.LargeFace(57)], wildAt: 0);
        x += (cw + Gap) * ColumnScale;
        // The drawn card at 0.9, the discard pile and an empty place, with the dot and the icons.
        Place(body, CardArt.Face(40), x, y + Gap, 0.9f);
        x += cw * 0.9f + Gap;
        Place(body, TableArt.SpotOutline, x, y + Gap, 0.6f);
        Place(body, TableArt.SpotOutline, x, y + Gap + ch * 0.6f + Gap, 0.6f);
        Place(body, CardArt.Back, x, y + Gap + ch * 0.6f + Gap, 0.6f);
        Place(body, TableArt.PileCounterBadge, x + cw * 0.6f - 40, y + Gap + ch * 0.6f + Gap - 30, 1);
        body.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x + cw * 0.6f)}\" y=\"{F(y + Gap + ch * 0.6f + Gap + 21)}\" font-family=\"DejaVu Sans\" font-size=\"26\" font-weight=\"bold\" fill=\"white\" text-anchor=\"middle\">42</text>\n");
        x += cw * 0.6f + Gap;
        Place(body, CardArt.WildDot, x, y + Gap, 1);
        Place(body, CardArt.WildBadge, x + 60, y + Gap, 1);
        var iy = y + Gap + 90;
        var ix = x;
        // Each icon appears at full size and, 110 px lower, at half size.
        foreach (var icon in new[] { TableArt.IconMenu, TableArt.IconSettings, TableArt.IconDone, TableArt.IconCount, TableArt.IconDiscards })
        {
            Place(body, icon, ix, iy, 1);
            Place(body, icon, ix, iy + 110, 0.5f);
            ix += TableArt.IconSize + Gap;
        }
        // y moves on only now, since everything on the felt was placed relative to its top.
        y += columnsHeight + Gap;

        // The head comes last because the page height is known only when y has reached the bottom.
        var head = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{F(width)}\" height=\"{F(y)}\" viewBox=\"0 0 {F(width)} {F(y)}\">\n" +
                   $"<rect width=\"{F(width)}\" height=\"{F(y)}\" fill=\"rgb(60,66,74)\"/>\n";
        return head + body + "</svg>\n";
    }

    /// <summary>
    /// Draws cards 0 to 57: five rows of eleven and a last row of three. Row 2, column 4 is card
    /// 26. Returns the y where the next section starts.
    /// </summary>
    private static float CardGrid(StringBuilder body, Func<int, Sprite> card, float y)
    {
        for (var row = 0; row < 6; row++)
        {
            var count = row < 5 ? 11 : 3;
            for (var col = 0; col < count; col++)
                Place(body, card(row * 11 + col), Gap + col * (CardArt.Width + Gap), y, 1);
            y += CardArt.Height + Gap;
        }
        return y;
    }

    /// <summary>
    /// Cards are drawn from the top down, so each covers all but the upper strip of the one before.
    /// The card at index 3 sits 3 * 37.2 = 111.6 px below the first.
    /// </summary>
    private static void Column(StringBuilder body, float x, float y, IEnumerable<Sprite> cards, int wildAt)
    {
        var i = 0;
        foreach (var card in cards)
        {
            var cy = y + i * ColumnStep * ColumnScale;
            Place(body, card, x, cy, ColumnScale);
            // The mark is drawn before the next card, so that card covers it as well. Large
            // jokers, told by their sprite name, get the frame instead of the overlay.
            if (i == wildAt) Place(body, card.Name.StartsWith("large-JK", StringComparison.Ordinal) ? CardArt.WildFrame : CardArt.WildOverlay, x, cy, ColumnScale);
            i++;
        }
    }

    /// <summary>
    /// The text goes into the SVG unescaped, so a heading must not contain &amp; or &lt;.
    /// </summary>
    private static void Heading(StringBuilder body, string text, float x, ref float y)
    {
        body.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x)}\" y=\"{F(y + 30)}\" font-family=\"DejaVu Sans\" font-size=\"30\" fill=\"white\">{text}</text>\n");
        y += 44;
    }

    private static void Place(StringBuilder body, Sprite sprite, float x, float y, float scale) => Place(body, sprite, x, y, scale, scale);

    /// <summary>
    /// The translation stands before the scale, so x and y are page units whatever the scale is.
    /// </summary>
    private static void Place(StringBuilder body, Sprite sprite, float x, float y, float sx, float sy)
    {
        // Clipped to the sprite's own box, as a renderer's texture would be.
        var clip = $"clip{++_clips}";
        body.Append(CultureInfo.InvariantCulture, $"<g transform=\"translate({F(x)},{F(y)}) scale({F(sx)},{F(sy)})\">\n");
        body.Append(CultureInfo.InvariantCulture, $"<clipPath id=\"{clip}\"><rect width=\"{F(sprite.Width)}\" height=\"{F(sprite.Height)}\"/></clipPath>\n<g clip-path=\"url(#{clip})\">\n");
        // The canvas appends to the same builder, so the sprite's elements land inside the two
        // groups still open here.
        sprite.Draw(new SvgCanvas(body, sprite.Width, sprite.Height));
        body.Append("</g>\n</g>\n");
    }

    /// <summary>
    /// The invariant culture keeps a decimal comma out of the attributes, where a comma separates
    /// numbers.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
