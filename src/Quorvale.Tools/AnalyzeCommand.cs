using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quorvale.Game.Table;

namespace Quorvale.Tools;

/// <summary>
/// `analyze`: runs the book search on one column given on the command line, or on one column per
/// line of standard input (`--batch`, JSON lines out).
/// </summary>
public static class AnalyzeCommand
{
    public const string Usage = """
        usage: analyze --size N CARD... [--json]
               analyze --batch      (lines "N CARD CARD ..." on standard input, one JSON line out per line)
        N is the column's number of spots (3..13) and there is one CARD per spot: 3..10, J, Q or K
        followed by H, C, D, S or X (Stars), JK for a joker, - for an empty spot. Cards whose value
        is N, and jokers, are wild.
        """;

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Contains("--batch")) return args.Length == 1 ? RunBatch(input, output) : Fail(error, "--batch takes no other arguments");

        int? size = null;
        var json = false;
        var cards = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--size":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                        return Fail(error, "--size needs a number");
                    size = n;
                    i++;
                    break;
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail(error, $"unknown option '{args[i]}'");
                    cards.Add(args[i]);
                    break;
            }
        }
        if (size is null) return Fail(error, "--size N is required");
        if (!TryReadColumn(size.Value, cards, out var column, out var problem)) return Fail(error, problem);

        var result = BookSearch.Run(column);
        if (json) output.WriteLine(ToJson(result));
        else WriteText(output, column, result);
        return 0;
    }

    private static int RunBatch(TextReader input, TextWriter output)
    {
        var failures = 0;
        while (input.ReadLine() is { } line)
        {
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string? problem;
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
            if (cards[i] == "-") continue;
            if (!CardNotation.TryParse(cards[i], out var value, out var suit))
            {
                problem = $"'{cards[i]}' is not a card (3..10, J, Q, K followed by H, C, D, S or X; JK; -)";
                return false;
            }
            read[i] = new SearchCard(value, suit, CardCodes.IsWildIn(value, size));
        }
        column = read;
        return true;
    }

    private static void WriteText(TextWriter output, SearchCard[] column, BookSearchResult result)
    {
        output.WriteLine($"solved: {(result.Solved ? "yes" : "no")}");
        output.WriteLine($"sets: {result.TotalSets}  runs: {result.TotalRuns}");
        var order = result.Order.Select(i => CardNotation.Format(column[i].Value, column[i].Suit));
        output.WriteLine(result.Solved ? $"order: {string.Join(' ', order)}" : "order: none");
        output.WriteLine($"search steps: {result.SearchCount}");
    }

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

    private static int Fail(TextWriter error, string problem)
    {
        error.WriteLine($"analyze: {problem}");
        error.WriteLine(Usage);
        return 2;
    }
}
