/*
 * Deals a table from a chosen seed, has ParSolver solve it, and prints the par with one plan that
 * reaches it. The action built in Create reads the options, builds the table, times the solve and
 * passes table and solution to either the text or the JSON writer. Both writers need that same
 * table, since a plan step holds only card numbers and the table turns them into value and suit.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quorvale.Engine.CommandLines;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

namespace Quorvale.Tools;

/// <summary>
/// The par of a deal: the most columns it allows, whether that is proven, one plan reaching it
/// and the time the solve took: <c>solve --date D | --seed S [--extra-jokers on|off] [--json]</c>.
/// </summary>
public static class SolveCommand
{
    public static Command Create()
    {
        // This one object both adds the deal options to the command and reads them back in the
        // action, so AddTo and SeedOf must be called on the same instance.
        var deal = new DealChoiceOptions("solve the daily puzzle of this date", "solve the deal of this seed");
        var jsonOption = CliOptions.Flag("--json", "print JSON: seed, par, proven, milliseconds, steps and plan (one entry per draw)");
        var command = new Command("solve", "the best result a deal allows (its par), proven, with a plan that reaches it");
        deal.AddTo(command);
        command.Options.Add(jsonOption);
        command.SetAction(parsed =>
        {
            int seed = deal.SeedOf(parsed);
            bool extraJokers = deal.ExtraJokersOf(parsed);
            var table = TableModel.Deal(DealPlan.Create(seed, extraJokers).Order, PuzzleIdentity.None);
            // Started once the table is dealt and read before anything is printed, so the time
            // covers the solve alone.
            var clock = Stopwatch.StartNew();
            var solution = ParSolver.Solve(table);
            double ms = clock.Elapsed.TotalMilliseconds;
            var output = parsed.InvocationConfiguration.Output;
            if (parsed.GetValue(jsonOption)) WriteJson(table, seed, solution, ms, output);
            else WriteText(table, seed, solution, ms, output);
            // An unproven par also exits with 0; only the proven field or the text after the par
            // tells the two apart.
            return 0;
        });
        return command;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error) => Program.RunAlone(Create(), args, output, error);

    private static string Card(TableModel table, int card) => CardNotation.Format(table.ValueOf(card), table.SuitOf(card));

    /// <summary>One draw of the plan: "8H -> column 8 for 3C" or "JK let go".</summary>
    public static string StepText(TableModel table, ParStep step) => step.IsDiscard
        ? Card(table, step.Card) + " let go"
        : $"{Card(table, step.Card)} -> column {CardNotation.RankText(DealLayout.ColumnSize(step.Column))} for {Card(table, step.Replaced)}";

    private static void WriteText(TableModel table, int seed, ParSolution solution, double ms, TextWriter o)
    {
        o.WriteLine($"seed: {seed.ToString(CultureInfo.InvariantCulture)}, {table.CardCount} cards");
        o.WriteLine($"par: {solution.Par}/{DealLayout.Columns} ({(solution.Proven ? "proven" : "not proven: the search was stopped")})");
        o.WriteLine($"time: {ms.ToString("F1", CultureInfo.InvariantCulture)} ms, {solution.Steps.ToString(CultureInfo.InvariantCulture)} steps");
        o.WriteLine("plan, one line per draw:");
        // Draws are numbered from 1, right-aligned to three places: Plan[0] prints as "  1. ".
        for (int i = 0; i < solution.Plan.Count; i++)
            o.WriteLine($"{(i + 1).ToString(CultureInfo.InvariantCulture),3}. {StepText(table, solution.Plan[i])}");
    }

    private static void WriteJson(TableModel table, int seed, ParSolution solution, double ms, TextWriter o)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so its using block has to end before the stream is read below, or
        // the tail of the JSON would be missing.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", seed);
            w.WriteNumber("cards", table.CardCount);
            w.WriteNumber("par", solution.Par);
            w.WriteBoolean("proven", solution.Proven);
            // Two decimals here against one in the text: 12.346 ms gives 12.35 here and 12.3
            // there.
            w.WriteNumber("milliseconds", Math.Round(ms, 2));
            w.WriteNumber("steps", solution.Steps);
            w.WriteStartArray("plan");
            foreach (var step in solution.Plan)
            {
                w.WriteStartObject();
                w.WriteNumber("card", step.Card);
                w.WriteString("text", Card(table, step.Card));
                // A card let go has a null column and no "replaces" keys, so a reader must test
                // the column first.
                if (step.IsDiscard) w.WriteNull("column");
                else
                {
                    // The raw column index, unlike StepText, which prints the rank text of that
                    // column's size.
                    w.WriteNumber("column", step.Column);
                    w.WriteNumber("replaces", step.Replaced);
                    w.WriteString("replacesText", Card(table, step.Replaced));
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        o.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }
}
