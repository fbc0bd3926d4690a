/*
 * Runs the analyze command in process and checks its exit code, output and error text. The helper
 * feeds a command line and optional input through string readers and writers, so no process is
 * started and the console is not touched. The tests cover the plain text form, the JSON form,
 * refused input and the batch mode, which reads one column per input line. Exit code 0 means the
 * input was understood, even if the column has no solution, and 2 means that some input was bad.
 */
using System.Text.Json;
using Quorvale.Tools;

namespace Quorvale.Tests.Analysis;

public class AnalyzeToolTests
{
    /// <summary>
    /// Arguments are split at spaces and empty pieces dropped, so an argument that contains a space
    /// cannot be written this way.
    /// </summary>
    private static (int Code, string Out, string Err) Analyze(string args, string input = "")
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AnalyzeCommand.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), new StringReader(input), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Prints_the_verdict_the_books_and_their_order()
    {
        var (code, output, error) = Analyze("--size 6 8H 8C 8S 5D 4D 3D");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split(Environment.NewLine);
        // The three eights form the set and 5D 4D 3D the run, six cards in all. The fourth line is
        // checked only by its start, so the step count may change with the search.
        Assert.Equal(["solved: yes", "sets: 1  runs: 1", "order: 8H 8C 8S 5D 4D 3D"], lines[..3]);
        Assert.StartsWith("search steps: ", lines[3]);
    }

    [Theory]
    // The column size decides which rank is wild: 3D completes the set only in a column of 3.
    [InlineData("--size 3 8H 8C 3D --json", true, 1, 0, new[] { 0, 1, 2 })]
    [InlineData("--json --size 3 6H 8H 7H", true, 0, 1, new[] { 1, 2, 0 })]
    [InlineData("--size 3 8H 7C 6H --json", false, 0, 0, new int[0])]
    [InlineData("--size 4 8H 8C 8S - --json", false, 0, 0, new int[0])]
    public void Writes_json(string args, bool solved, int books, int runs, int[] order)
    {
        var (code, output, _) = Analyze(args);
        // An unsolved column also gives 0; the verdict is in the JSON and not in the exit code.
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        Assert.Equal(solved, root.GetProperty("solved").GetBoolean());
        Assert.Equal(books, root.GetProperty("totalBooks").GetInt32());
        Assert.Equal(runs, root.GetProperty("totalRuns").GetInt32());
        // The order lists positions in the input, counted from 0. For 6H 8H 7H the run 8H 7H 6H
        // reads as 1, 2, 0, and an unsolved column gives an empty list.
        Assert.Equal(order, root.GetProperty("order").EnumerateArray().Select(e => e.GetInt32()));
        Assert.True(root.GetProperty("searchCount").GetInt64() >= 1);
    }

    /// <summary>
    /// Each row has one mistake. The size 14 row really lists 14 cards, so the size limit refuses
    /// it and not the card count.
    /// </summary>
    [Theory]
    [InlineData("--size 3 8H 8C", "needs 3 cards")]
    [InlineData("--size 14 8H 8C 8S 8D 8X 9H 9C 9S 9D 9X 10H 10C 10S 10D", "3..13")]
    [InlineData("--size 3 8H 8C 2S", "'2S' is not a card")]
    [InlineData("8H 8C 8S", "--size N is required")]
    [InlineData("--size", "missing for option: '--size'")]
    [InlineData("--size 3 8H 8C 8S --fast", "unknown option")]
    public void Rejects_bad_input_with_a_message_and_code_2(string args, string message)
    {
        var (code, output, error) = Analyze(args);
        Assert.Equal(2, code);
        // Nothing may reach the normal output, so a caller never takes part of an answer for a
        // result.
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Batch_answers_every_line_and_fails_at_the_end_if_any_line_was_bad()
    {
        // Six lines: a solved column, an unknown card, a valid column without a solution, an empty
        // line, a size that is not a number, and three cards for a size of 4. The final line break
        // does not start a seventh.
        const string input = "6 8H 8C 8S 5D 4D 3D\n3 8H QQ 6H\n13 9C 6H KX JH 8X JD JS KD JK 9X JC JX 9D\n\nfour 8H 8C 8S 8D\n4 8H 8C 8S\n";
        var (code, output, _) = Analyze("--batch", input);
        Assert.Equal(2, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // One JSON object for each input line, in input order, so a bad line is answered in its
        // place and does not stop those after it.
        Assert.Equal(6, lines.Length);
        Assert.True(lines[0].GetProperty("solved").GetBoolean());
        Assert.Equal([0, 1, 2, 3, 4, 5], lines[0].GetProperty("order").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Contains("'QQ'", lines[1].GetProperty("error").GetString());
        Assert.False(lines[2].GetProperty("solved").GetBoolean());
        Assert.Equal("empty line", lines[3].GetProperty("error").GetString());
        Assert.Contains("column size", lines[4].GetProperty("error").GetString());
        Assert.Contains("needs 4 cards", lines[5].GetProperty("error").GetString());

        // The counterpart with only good lines: two answers and exit code 0.
        var (goodCode, goodOutput, _) = Analyze("--batch", "3 6H 8H 7H\n4 5S 3S JK JK\n");
        Assert.Equal(0, goodCode);
        Assert.Equal(2, goodOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
