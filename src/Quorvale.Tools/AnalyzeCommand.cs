/*
 * Parses a column of cards from the arguments or from standard input, hands it to BookSearch.Run
 * and prints the result as text or as one-line JSON. Create attaches a check that judges the
 * arguments first; the action relies on that check and reads the same column again. The single and
 * the batch path both go through TryReadColumn, so they accept the same sizes and notation. In
 * batch mode a bad line gives an error object in its place in the output, and the run goes on to
 * the next line.
 */
using System.CommandLine;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quorvale.Engine.CommandLines;
using Quorvale.Game.Table;

namespace Quorvale.Tools;

/// <summary>
/// `analyze`: runs the book search on one column given on the command line, or on one column per
/// line of standard input (`--batch`, JSON lines out).
/// </summary>
public static class AnalyzeCommand
{
    public static Command Create(TextReader input)
    {
        // The 3..13 range is enforced in TryReadColumn, so that batch lines get the same limit.
        // The check below takes null to mean that the option was not given.
        var sizeOption = CliOptions.Value<int?>("--size", "N", "the column's number of spots, 3..13", "none: needed unless --batch",
            text => CliValues.Count(0)(text));
        var jsonOption = CliOptions.Flag("--json", "print the result as one JSON object");
        var batchOption = CliOptions.Flag("--batch",
            "read lines \"N CARD CARD ...\" on standard input, one JSON line out per line; exit 2 if any line was refused");
        var cardsArgument = new Argument<string[]>("CARD")
        {
            Arity = ArgumentArity.ZeroOrMore,
            Description = "one per spot: 3..10, J, Q or K followed by H, C, D, S or X (Stars); JK for a joker; - for an empty spot. " +
                "Cards whose value is N, and jokers, are wild",
        };
        var command = new Command("analyze", "run the book search on one column")
        {
            sizeOption, jsonOption, batchOption, cardsArgument,
        };
        CommandLineRunner.AddCheck(command, result =>
        {
            var cards = result.GetValue(cardsArgument) ?? [];
            // The card argument takes any strings, so a mistyped option such as --jsn can land
            // among the cards. Looking for it first makes the message name the option instead of
            // complaining about the card count. A lone "-" does not match and stays an empty spot.
            var unknown = Array.Find(cards, card => card.StartsWith("--", StringComparison.Ordinal));
            if (unknown != null) result.AddError($"unknown option '{unknown}'");
            else if (result.GetValue(batchOption))
            {
                // Each batch line brings its own size and cards, and the output is JSON anyway, so
                // none of these could have an effect.
                if (result.GetValue(sizeOption) != null || result.GetValue(jsonOption) || cards.Length > 0)
                    result.AddError("--batch takes no other arguments");
            }
            else if (result.GetValue(sizeOption) is not int size) result.AddError("--size N is required");
            else if (!TryReadColumn(size, cards, out _, out var problem)) result.AddError(problem);
        });
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            if (parsed.GetValue(batchOption)) return RunBatch(input, output);
            // Relies on the check above having refused a missing size or a bad column, which is
            // why the returned bool and the message are dropped.
            TryReadColumn(parsed.GetValue(sizeOption)!.Value, parsed.GetValue(cardsArgument) ?? [], out var column, out _);
            var result = BookSearch.Run(column);
            if (parsed.GetValue(jsonOption)) output.WriteLine(ToJson(result));
            else WriteText(output, column, result);
            return 0;
        });
        return command;
    }

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error) =>
        Program.RunAlone(Create(input), args, output, error);

    /// <summary>
    /// Answers each input line with exactly one output line, in the same order, so a caller can
    /// pair them by position. Blank lines count as refused.
    /// </summary>
    private static int RunBatch(TextReader input, TextWriter output)
    {
        var failures = 0;
        while (input.ReadLine() is { } line)
        {
            // A null separator splits at any white space, and empty entries are dropped, so
            // leading or doubled blanks do not shift the size away from words[0].
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string? problem;
            // NumberStyles.None takes digits only: "+5" is refused here as no size, while "2"
            // parses and is refused by TryReadColumn for its range.
            if (words.Length == 0) problem = "empty line";
            else if (!int.TryParse(words[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var size))
                problem = $"the line must start with the column size, not '{words[0]}'";
            else if (TryReadColumn(size, words[1..], out var column, out problem))
            {
                output.WriteLine(ToJson(BookSearch.Run(column)));
                continue;
            }
            failures++;
            output.WriteLine(ErrorJson(problem!));
        }
        return failures == 0 ? 0 : 2;
    }

    /// <summary>Reads a column of <paramref name="size"/> spots; false with a message for bad input.</summary>
    public static bool TryReadColumn(int size, IReadOnlyList<string> cards, out SearchCard[] column, out string problem)
    {
        // On failure the caller gets this empty column and a message; on success the message stays
        // empty.
        column = [];
        problem = "";
        if (size is < 3 or > 13)
        {
            problem = $"the column size must be 3..13, not {size}";
            return false;
        }
        if (cards.Count != size)
        {
            problem = $"a column of {size} needs {size} cards (- for an empty spot), got {cards.Count}";
            return false;
        }
        var read = new SearchCard[size];
        for (var i = 0; i < size; i++)
        {
            // An empty spot keeps the array's default element.
            if (cards[i] == "-") continue;
            if (!CardNotation.TryParse(cards[i], out var value, out var suit))
            {
                problem = $"'{cards[i]}' is not a card (3..10, J, Q, K followed by H, C, D, S or X; JK; -)";
                return false;
            }
            // Wildness depends on the column as well as the card: 7H is wild in a column of 7 but
            // not in one of 8.
            read[i] = new SearchCard(value, suit, CardCodes.IsWildIn(value, size));
        }
        // Handed out only once each card has parsed, so a failure never exposes a half-filled
        // column.
        column = read;
        return true;
    }

    private static void WriteText(TextWriter output, SearchCard[] column, BookSearchResult result)
    {
        output.WriteLine($"solved: {(result.Solved ? "yes" : "no")}");
        output.WriteLine($"sets: {result.TotalSets}  runs: {result.TotalRuns}");
        // Order holds indices into the column. The query is lazy and runs only inside the Join
        // below, so an unsolved result looks up no cards.
        var order = result.Order.Select(i => CardNotation.Format(column[i].Value, column[i].Suit));
        output.WriteLine(result.Solved ? $"order: {string.Join(' ', order)}" : "order: none");
        output.WriteLine($"search steps: {result.SearchCount}");
    }

    /// <summary>
    /// Unlike the text form, this writes the order as zero-based spot indices, not cards, and
    /// TotalSets goes out as "totalBooks".
    /// </summary>
    public static string ToJson(BookSearchResult result) => Write(w =>
    {
        w.WriteBoolean("solved", result.Solved);
        w.WriteNumber("totalBooks", result.TotalSets);
        w.WriteNumber("totalRuns", result.TotalRuns);
        w.WriteStartArray("order");
        foreach (var spot in result.Order) w.WriteNumberValue(spot);
        w.WriteEndArray();
        w.WriteNumber("searchCount", result.SearchCount);
    });

    private static string ErrorJson(string problem) => Write(w => w.WriteString("error", problem));

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
