/*
 * Checks the card and table pictures without comparing pixels: each sprite is drawn on a
 * RecordingCanvas, and the tests assert on the recorded operations (their bounds, text and colour)
 * and on the colour at chosen points. Faces are numbered by suit * 11 + value - 3 up to 54, with
 * the jokers from 55 to 57, and the tests that loop over k rely on that order. Pictures and
 * Picture together feed the bounds test by name and number. The last test reads the SVG sheet
 * instead.
 */
using System.Numerics;
using System.Xml.Linq;
using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;
using Quorvale.Game.Table;
using Quorvale.Tools;

namespace Quorvale.Tests.Art;

public class CardArtTests
{
    /// <summary>
    /// Indexed by k % 11: face 18 gives index 7, the "10" of suit 1.
    /// </summary>
    private static readonly string[] RankLabels = ["3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    /// <summary>
    /// Gives names and numbers instead of sprites, so a failing case says which picture it was. A
    /// name added here also needs an arm in Picture, which throws on one it does not know.
    /// </summary>
    public static IEnumerable<object[]> Pictures()
    {
        for (var k = 0; k < CardArt.FaceCount; k++)
        {
            yield return ["face", k];
            yield return ["large", k];
        }
        for (var j = 0; j < CardArt.ExtraJokerCount; j++) yield return ["extra", j];
        foreach (var name in new[] { "back", "wildDot", "wildBadge", "wildOverlay", "wildFrame", "spot", "pileBadge",
                     "iconMenu", "iconSettings", "iconDone", "iconCount", "iconDiscards" })
            yield return [name, 0];
    }

    private static Sprite Picture(string kind, int i) => kind switch
    {
        "face" => CardArt.Face(i),
        "large" => CardArt.LargeFace(i),
        "extra" => CardArt.ExtraJoker(i),
        "back" => CardArt.Back,
        "wildDot" => CardArt.WildDot,
        "wildBadge" => CardArt.WildBadge,
        "wildOverlay" => CardArt.WildOverlay,
        "wildFrame" => CardArt.WildFrame,
        "spot" => TableArt.SpotOutline,
        "pileBadge" => TableArt.PileCounterBadge,
        "iconMenu" => TableArt.IconMenu,
        "iconSettings" => TableArt.IconSettings,
        "iconDone" => TableArt.IconDone,
        "iconCount" => TableArt.IconCount,
        "iconDiscards" => TableArt.IconDiscards,
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_paints_inside_its_own_bounds_with_fans_that_do_not_fold(string kind, int i)
    {
        var sprite = Picture(kind, i);
        var canvas = RecordingCanvas.Record(sprite);

        Assert.Empty(canvas.Faults);
        // Without this check a picture that draws nothing would pass the bounds loop below.
        // Operations with zero alpha do not count.
        Assert.True(canvas.Ops.Count(o => o.Colour.A > 0) >= 2, $"{sprite.Name} paints almost nothing");
        // Edges may overshoot the sprite by up to half a unit.
        const float slack = 0.5f;
        foreach (var op in canvas.Ops)
        {
            var inside = op.MinX >= -slack && op.MinY >= -slack && op.MaxX <= sprite.Width + slack && op.MaxY <= sprite.Height + slack;
            Assert.True(inside, $"{sprite.Name}: {op.Kind} {op.Text} spans ({op.MinX:0.#},{op.MinY:0.#})-({op.MaxX:0.#},{op.MaxY:0.#}) outside {sprite.Width}x{sprite.Height}");
        }
        // The sample points suit a card of 250 by 350: four lie 5 in from the middle of an edge,
        // two lie 20 in from opposite corners. A null colour fails the check as well.
        if (kind is "face" or "large" or "extra" or "back")
        {
            // A card is opaque all the way into its rounded corners' inner edge.
            foreach (var p in new Vector2[] { new(125, 5), new(125, 345), new(5, 175), new(245, 175), new(20, 20), new(230, 330) })
                Assert.Equal(1f, canvas.ColourAt(p)?.A);
        }
    }

    [Fact]
    public void Every_large_face_shows_its_rank_big_in_the_strip_that_stays_visible()
    {
        // k runs on past the faces into the extra jokers, so k = FaceCount is ExtraJoker(0).
        for (var k = 0; k < CardArt.FaceCount + CardArt.ExtraJokerCount; k++)
        {
            var isExtra = k >= CardArt.FaceCount;
            var sprite = isExtra ? CardArt.ExtraJoker(k - CardArt.FaceCount) : CardArt.LargeFace(k);
            var expected = k < 55 ? RankLabels[k % 11] : "JOKER";
            var canvas = RecordingCanvas.Record(sprite);

            // Only text that ends within the strip counts; a rank reaching below it would be
            // partly covered and is left out.
            var stripTexts = canvas.Ops.Where(o => o.Kind == "text" && o.MaxY <= CardArt.StripHeight).ToList();
            // MaxBy gives null when the strip has no text, which the next assertion reports with
            // the sprite's name.
            var biggest = stripTexts.MaxBy(o => o.TextSize);
            Assert.True(biggest != null, $"{sprite.Name} writes nothing in its strip");
            Assert.Equal(expected, biggest.Text);
            Assert.True(biggest.TextSize >= 48, $"{sprite.Name}: strip rank only {biggest.TextSize} px");
            // Any other text larger than 20 must repeat the same rank, so nothing big in the strip
            // can contradict it.
            Assert.All(stripTexts.Where(t => t.TextSize > 20), t => Assert.Equal(expected, t.Text));

            // The plain face prints the same rank in its top-left corner index; a joker's runs down its side.
            if (!isExtra)
            {
                var plain = RecordingCanvas.Record(CardArt.Face(k));
                // Keeps text ending within 80 of the left edge. A ranked card then takes the
                // largest one near the top, while a joker's pieces are joined from top to bottom
                // to spell the word.
                var left = plain.Ops.Where(o => o.Kind == "text" && o.MaxX <= 80).ToList();
                var corner = k < 55
                    ? left.Where(o => o.MaxY <= 70).MaxBy(o => o.TextSize)?.Text
                    : string.Concat(left.OrderBy(o => o.MinY).Select(o => o.Text));
                Assert.Equal(expected, corner);
            }
        }
    }

    [Fact]
    public void The_five_suits_have_their_own_colour_and_their_own_shape_in_the_strip()
    {
        // Filled from the 3 of each suit only; the other two values check just size and colour.
        var masks = new bool[5][];
        for (var suit = 0; suit < 5; suit++)
        {
            var own = Palette.Suit(suit);
            foreach (var value in new[] { 3, 10, 13 })
            {
                // Suit 2 with value 10 gives 22 + 7 = 29.
                var k = suit * 11 + value - 3;
                var canvas = RecordingCanvas.Record(CardArt.LargeFace(k));
                // The suit symbol is looked for in the right half of the strip, away from the rank
                // text.
                var stripShapes = canvas.Ops.Where(o => o.Kind != "text" && o.MaxY <= CardArt.StripHeight && o.MinX > CardArt.Width / 2).ToList();
                var symbol = stripShapes.Where(o => o.Colour == own).ToList();
                // A symbol may be built from several operations, so its height is taken over all
                // of them together. The count is tested first because Max and Min throw on an
                // empty list.
                Assert.True(symbol.Count > 0 && symbol.Max(o => o.MaxY) - symbol.Min(o => o.MinY) >= 40, $"suit {suit}: no large symbol in its colour in the strip of {k}");
                for (var other = 0; other < 5; other++)
                {
                    // Another suit's colour may appear on the card only in details less than 12
                    // high.
                    if (other == suit) continue;
                    Assert.DoesNotContain(canvas.Ops, o => o.Colour == Palette.Suit(other) && o.Height >= 12);
                }
                if (value == 3) masks[suit] = SymbolMask(canvas, symbol);
            }
        }
        for (var a = 0; a < 5; a++)
        {
            for (var b = a + 1; b < 5; b++)
            {
                // Jaccard distance of the two silhouettes, each stretched over its own box.
                var union = masks[a].Zip(masks[b]).Count(p => p.First || p.Second);
                // If 300 cells are covered by either shape and 60 by just one, the distance is
                // 0.2, which passes. The cast matters: whole-number division would turn every
                // value below 1 into 0.
                var differing = masks[a].Zip(masks[b]).Count(p => p.First != p.Second) / (float)union;
                // Identical shapes score 0; club against spade, the closest pair, scores about 0.2.
                Assert.True(differing > 0.15f, $"suits {a} and {b} have nearly the same shape ({differing:P0} of their silhouettes differ)");
            }
        }
    }

    /// <summary>Which cells of a 24 x 24 grid over the symbol's box the symbol's colour covers.</summary>
    private static bool[] SymbolMask(RecordingCanvas canvas, List<DrawOp> symbol)
    {
        // The box is taken from the symbol itself, so size and position drop out and only the
        // shape is compared. The list must not be empty, and its operations share one colour, so
        // the first one's will do.
        float minX = symbol.Min(o => o.MinX), maxX = symbol.Max(o => o.MaxX);
        float minY = symbol.Min(o => o.MinY), maxY = symbol.Max(o => o.MaxY);
        var colour = symbol[0].Colour;
        const int n = 24;
        var mask = new bool[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Samples the centre of each cell; the half step keeps the points off the box's
                // edges.
                var p = new Vector2(minX + (x + 0.5f) / n * (maxX - minX), minY + (y + 0.5f) / n * (maxY - minY));
                mask[y * n + x] = canvas.ColourAt(p) == colour;
            }
        return mask;
    }

    [Fact]
    public void Jokers_and_extra_jokers_look_apart_from_each_other_and_from_the_back()
    {
        // Two sample points at the same height, one at mid-width and one near the left edge, stand
        // for the whole picture. Each pair below must differ at its point.
        Color4? Middle(Sprite s) => RecordingCanvas.Record(s).ColourAt(new Vector2(125, 120));
        Color4? Corner(Sprite s) => RecordingCanvas.Record(s).ColourAt(new Vector2(30, 120));
        var joker = CardArt.LargeFace(55);
        var extra = CardArt.ExtraJoker(0);
        Assert.NotEqual(Corner(joker), Corner(extra));
        Assert.NotEqual(Corner(extra), Corner(CardArt.Back));
        Assert.NotEqual(Middle(joker), Middle(CardArt.LargeFace(0)));
        // Twin offsets in a deck share one picture; other offsets never do.
        Assert.Same(CardArt.LargeFace(7), CardArt.LargeFaces()[7]);
        Assert.Equal(CardArt.FaceCount, CardArt.Faces().Select(s => s.Name).Distinct().Count());
        // A joker is marked with the frame, a ranked card with the overlay.
        Assert.Same(CardArt.WildFrame, CardArt.WildMark(CardCodes.Wild));
        Assert.Same(CardArt.WildOverlay, CardArt.WildMark(13));
        // The last valid offsets are 57 and 2, so these are the first ones past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => CardArt.Face(58));
        Assert.Throws<ArgumentOutOfRangeException>(() => CardArt.ExtraJoker(3));
    }

    [Fact]
    public void The_wild_star_sits_between_rank_and_suit_in_the_strip()
    {
        var badge = CardArt.WildBadgeArea;
        Assert.True(badge.Y + badge.Height <= 72, "the star must show in the strip");
        // Stops at 55 because k / 11 names a suit only for the ranked faces.
        for (var k = 0; k < 55; k++)
        {
            var canvas = RecordingCanvas.Record(CardArt.LargeFace(k));
            // What identifies a card here is the strip's text and the shapes in its suit colour or
            // in StarsEdge.
            var identity = canvas.Ops.Where(o => o.MaxY <= CardArt.StripHeight && (o.Kind == "text" || o.Colour == Palette.Suit(k / 11) || o.Colour == Palette.StarsEdge));
            // Each piece must lie wholly to the left or right of the star, with an overlap of 2
            // allowed. For a star from 100 to 150, a piece ending at 102 or starting at 148 still
            // passes.
            foreach (var op in identity)
                Assert.True(op.MaxX <= badge.X + 2 || op.MinX >= badge.X + badge.Width - 2,
                    $"{CardArt.LargeFace(k).Name}: {op.Kind} {op.Text} at x {op.MinX:0}-{op.MaxX:0} would be hidden by the wild star");
        }
    }

    [Fact]
    public void The_art_sheet_is_well_formed_svg_with_every_card()
    {
        // Parse throws on malformed XML, so this line is itself the check that the sheet is well
        // formed.
        var svg = XDocument.Parse(ArtSheet.Build());
        // Element names in SVG belong to this namespace; a search for plain "text" would find none
        // of them.
        XNamespace ns = "http://www.w3.org/2000/svg";
        var texts = svg.Descendants(ns + "text").Select(t => t.Value).ToList();
        Assert.Contains("JOKER", texts);
        Assert.Contains(CardPainter.WildLetter, texts);
        // Two grids of 58 cards, three extra jokers and more: at least 119 card groups.
        Assert.True(svg.Descendants(ns + "g").Count() >= 2 * CardArt.FaceCount + CardArt.ExtraJokerCount);
    }
}
