using Quorvale.Engine.Rendering;
using Quorvale.Game.Art;
using Quorvale.Game.Cards;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Art;

/// <summary>
/// The suit colours must stay apart for the three kinds of dichromacy. Each is simulated with the
/// severity-1.0 matrix of Machado, Oliveira and Fernandes (2009), applied to linear RGB, and the
/// result compared in CIELAB (D65) by the CIE76 colour difference.
/// </summary>
public class ColourVisionTests
{
    private static readonly Dictionary<string, double[,]> Simulations = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    [Theory]
    [InlineData("normal")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void Suit_colours_stay_pairwise_distinct(string vision)
    {
        var m = Simulations[vision];
        var lab = Enumerable.Range(0, 5).Select(s => Lab(Simulate(Palette.Suit(s), m))).ToArray();
        for (var a = 0; a < 5; a++)
            for (var b = a + 1; b < 5; b++)
            {
                var delta = Math.Sqrt(Enumerable.Range(0, 3).Sum(i => Math.Pow(lab[a][i] - lab[b][i], 2)));
                Assert.True(delta > 20, $"{vision}: {(Suits)a} and {(Suits)b} differ by only {delta:0.0} (CIE76)");
            }
    }

    /// <summary>A tint multiplies the whole card picture, so it must stay far from the other card
    /// looks and leave every suit ink standing out from the tinted card stock.</summary>
    [Fact]
    public void Card_tints_stay_apart_and_keep_the_card_readable()
    {
        var normal = Simulations["normal"];
        (string Name, Color4 Tint)[] looks =
        [
            ("plain", CardView.NormalTint), ("selected", CardView.HighlightTint), ("thinking", CardView.ThinkingTint),
            ("hint", CardView.HintTint), ("greyed", CardView.DisabledTint),
        ];
        for (var a = 0; a < looks.Length; a++)
            for (var b = a + 1; b < looks.Length; b++)
            {
                var delta = Delta(Lab(Simulate(looks[a].Tint, normal)), Lab(Simulate(looks[b].Tint, normal)));
                Assert.True(delta > 15, $"the {looks[a].Name} and {looks[b].Name} looks differ by only {delta:0.0} (CIE76)");
            }
        foreach (var (name, tint) in new[] { looks[1], looks[2] })
        {
            // A wash, not a solid colour: the stock stays light and only mildly coloured.
            var stock = Lab(Simulate(Multiply(Palette.CardWhite, tint), normal));
            var chroma = Math.Sqrt(stock[1] * stock[1] + stock[2] * stock[2]);
            Assert.True(stock[0] > 80 && chroma < 45, $"a {name} card is L {stock[0]:0.0}, chroma {chroma:0.0}: too dark or too strong");
            for (var s = 0; s < 5; s++)
            {
                var delta = Delta(stock, Lab(Simulate(Multiply(Palette.Suit(s), tint), normal)));
                Assert.True(delta > 35, $"{(Suits)s} on a {name} card stands out by only {delta:0.0} (CIE76)");
            }
        }
    }

    private static Color4 Multiply(Color4 c, Color4 tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B);

    private static double Delta(double[] a, double[] b) => Math.Sqrt(Enumerable.Range(0, 3).Sum(i => Math.Pow(a[i] - b[i], 2)));

    [Fact]
    public void Simulation_matches_known_values()
    {
        // Pure red under protanopia loses most of its brightness; white stays white in every simulation.
        var red = Simulate(new Color4(1, 0, 0), Simulations["protanopia"]);
        Assert.InRange(red[0], 0.15, 0.16);
        foreach (var m in Simulations.Values)
        {
            var white = Lab(Simulate(Color4.White, m));
            Assert.InRange(white[0], 99, 101);
        }
    }

    private static double[] Simulate(Color4 c, double[,] m)
    {
        double[] rgb = [Linear(c.R), Linear(c.G), Linear(c.B)];
        var outRgb = new double[3];
        for (var i = 0; i < 3; i++)
            outRgb[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);
        return outRgb;
    }

    private static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static double[] Lab(double[] rgb)
    {
        var x = 0.4124 * rgb[0] + 0.3576 * rgb[1] + 0.1805 * rgb[2];
        var y = 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2];
        var z = 0.0193 * rgb[0] + 0.1192 * rgb[1] + 0.9505 * rgb[2];
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return [116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz)];
    }
}
