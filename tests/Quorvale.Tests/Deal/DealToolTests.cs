/*
 * Runs the deal command inside the test process and compares what it prints with a DealPlan made
 * from the same seed. Run captures the exit code and both text streams, and ReadCard turns a JSON
 * card back into a DealtCard so that whole columns and piles can be compared. The tests cover the
 * JSON form, the text form and the refusal of bad arguments.
 */
using System.Text.Json;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;
using Quorvale.Tools;

namespace Quorvale.Tests.Deal;

public class DealToolTests
{
    /// <summary>
    /// The writers live in memory, so a test can check that output and errors each went to the
    /// right stream.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = DealTool.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// A date alone turns the extra jokers on, and a seed given beside a date wins: the third row
    /// expects 42. The options may come in any of the orders shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--date", "2024-01-01" }, -1728004096, true)]
    [InlineData(new[] { "--date", "2024-01-01", "--extra-jokers", "off" }, -1728004096, false)]
    [InlineData(new[] { "--extra-jokers", "on", "--date", "2024-01-01", "--seed", "42" }, 42, true)]
    [InlineData(new[] { "--seed", "-7", "--extra-jokers", "off" }, -7, false)]
    public void Json_is_the_games_deal(string[] args, int seed, bool extraJokers)
    {
        var (code, output, error) = Run([.. args, "--json"]);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var plan = DealPlan.Create(seed, extraJokers);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal(seed, root.GetProperty("seed").GetInt32());
        Assert.Equal(plan.Order, root.GetProperty("order").EnumerateArray().Select(e => e.GetInt32()));
        var columns = root.GetProperty("columns").EnumerateArray().ToList();
        Assert.Equal(11, columns.Count);
        for (int c = 0; c < 11; c++) Assert.Equal(plan.Columns[c], columns[c].EnumerateArray().Select(ReadCard));
        // The pile is listed from the bottom up, as the plan keeps it.
        Assert.Equal(plan.Pile, root.GetProperty("pile").EnumerateArray().Select(ReadCard));
        // The pile as it is drawn: its first card is the one the first draw turns over.
        Assert.Equal(plan.Pile.Reverse(), root.GetProperty("pileInDrawOrder").EnumerateArray().Select(ReadCard));
    }

    [Fact]
    public void Json_cards_name_their_suit()
    {
        // No joker option is given, so this is the deal with extra jokers.
        var (_, output, _) = Run("--date", "2024-01-01", "--json");
        using var doc = JsonDocument.Parse(output);
        var first = doc.RootElement.GetProperty("columns")[0][0];
        // Exactly four properties, so adding a field to the JSON card fails here.
        Assert.Equal(4, first.EnumerateObject().Count());
        // The extra-joker order starts with slot 107. Less the 58 slots of the first deck that is
        // 49, and Stars start at 44 with a 3, so it is the 8 of Stars. In the 3-spot column an 8
        // isn't wild.
        Assert.Equal(107, first.GetProperty("slot").GetInt32());
        Assert.Equal("Stars", first.GetProperty("suit").GetString());
        Assert.Equal(8, first.GetProperty("value").GetInt32());
        Assert.False(first.GetProperty("wild").GetBoolean());
        var joker = doc.RootElement.GetProperty("pile").EnumerateArray().First(c => c.GetProperty("value").GetInt32() == -1);
        Assert.Equal("Wild", joker.GetProperty("suit").GetString());
    }

    /// <summary>
    /// The JSON names the suit while DealtCard holds its number. Enum.Parse throws on an unknown
    /// name, so a misspelt suit fails the test.
    /// </summary>
    private static DealtCard ReadCard(JsonElement e) => new(
        e.GetProperty("slot").GetInt32(),
        (int)Enum.Parse<Suits>(e.GetProperty("suit").GetString()!),
        e.GetProperty("value").GetInt32(),
        e.GetProperty("wild").GetBoolean());

    [Fact]
    public void Text_shows_the_seed_the_columns_with_wild_marks_and_the_pile()
    {
        var (code, output, _) = Run("--date", "2024-01-01", "--extra-jokers", "off");
        Assert.Equal(0, code);
        // Trimming also drops the carriage return that line ends carry on Windows.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("seed: -1728004096", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("legend:", StringComparison.Ordinal) && l.Contains("trailing *"));

        var plan = DealPlan.Create(-1728004096, false);
        var columnLines = lines.Where(l => l.StartsWith("column ", StringComparison.Ordinal)).ToList();
        Assert.Equal(11, columnLines.Count);
        for (int c = 0; c < 11; c++)
        {
            // Skips the label up to the colon and splits the rest into one token per card, so the
            // order and the number of cards are checked too.
            var cards = columnLines[c][(columnLines[c].IndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(plan.Columns[c].Select(d => CardNotation.Format(d.Value, d.Suit) + (d.IsWild ? "*" : "")), cards);
        }
        // The 8-spot column holds the wild 8 of Stars (slot 49) in spot 4.
        Assert.Contains(" 8X* ", columnLines[5] + " ");
        // Single fails if there is no pile line or more than one. The pile's tokens are compared
        // without a star.
        var pile = lines.Single(l => l.StartsWith("pile", StringComparison.Ordinal));
        Assert.Equal(plan.Pile.Select(d => CardNotation.Format(d.Value, d.Suit)), pile[(pile.IndexOf(':') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// In turn: no arguments, an option without its value, a month of 13, a date in another format,
    /// a joker word other than on or off, a seed that isn't a number, one too large for 32 bits,
    /// and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--date")]
    [InlineData("--date 2024-13-01")]
    [InlineData("--date 01/01/2024")]
    [InlineData("--date 2024-01-01 --extra-jokers yes")]
    [InlineData("--seed abc")]
    [InlineData("--seed 99999999999")]
    [InlineData("--date 2024-01-01 --verbose")]
    public void Bad_arguments_exit_2_with_a_message(string line)
    {
        // Dropping empty entries turns the first case into no arguments at all instead of one
        // empty argument.
        var (code, output, error) = Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        // Nothing may be printed before the arguments are accepted, even when a valid date comes
        // first.
        Assert.Equal("", output);
        Assert.Contains("usage: quorvale-tools deal", error);
        // The first error line must say something; a blank line before the usage text would fail.
        Assert.True(error.Split('\n')[0].Trim().Length > 0);
    }
}
