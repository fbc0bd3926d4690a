/*
 * Prints one deal as readable text or as a single line of JSON. DealChoiceOptions supplies the
 * options that name a deal, the check that one was named, and the seed they lead to; the action
 * makes a DealPlan from that seed and passes it to WriteText or WriteJson. Both only read the
 * plan, so the two forms describe the same deal, with slot numbers and the order list in the JSON
 * alone.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Quorvale.Engine.CommandLines;
using Quorvale.Game.Deal;
using Quorvale.Game.Table;

namespace Quorvale.Tools;

/// <summary>
/// Prints the deal of a day, or of a seed, exactly as the game deals it:
/// <c>deal --date YYYY-MM-DD [--extra-jokers on|off] [--seed N] [--json]</c>.
/// </summary>
public static class DealTool
{
    public static Command Create()
    {
        var deal = new DealChoiceOptions("deal the daily puzzle of this date", "deal this seed");
        var jsonOption = CliOptions.Flag("--json",
            "print JSON: seed, order, columns, pile (bottom to top) and pileInDrawOrder (the first drawn first)");
        var command = new Command("deal", "print the deal of a day, or of a seed, exactly as the game deals it");
        // Also installs the check that a date or a seed was given, without which SeedOf could meet
        // a null date.
        deal.AddTo(command);
        command.Options.Add(jsonOption);
        command.SetAction(parsed =>
        {
            // Needed only for the origin shown in the text form; it stays null when just a seed
            // was given.
            var date = parsed.GetValue(deal.Date) is DateOnly d ? d.ToDateTime(TimeOnly.MinValue) : (DateTime?)null;
            var seed = parsed.GetValue(deal.Seed);
            // With both options given the seed wins and the date has no effect on the deal, which
            // is why the origin text looks at the seed first.
            var plan = DealPlan.Create(deal.SeedOf(parsed), deal.ExtraJokersOf(parsed));
            var output = parsed.InvocationConfiguration.Output;
            if (parsed.GetValue(jsonOption)) WriteJson(plan, output);
            else WriteText(plan, date, seed != null, output);
            return 0;
        });
        return command;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error) => Program.RunAlone(Create(), args, output, error);

    private static void WriteText(DealPlan plan, DateTime? date, bool seedGiven, TextWriter o)
    {
        string origin = seedGiven ? "given seed" : "daily puzzle of " + SeedChoice.FormatDate(date!.Value);
        o.WriteLine($"seed: {plan.Seed.ToString(CultureInfo.InvariantCulture)} ({origin})");
        o.WriteLine($"extra jokers: {(plan.ExtraJokers ? "on" : "off")}");
        o.WriteLine("legend: a trailing * marks a card that is wild in its column; JK is a joker");
        for (int c = 0; c < plan.Columns.Count; c++)
        {
            // The size names the column as well. Padding the label to nine characters, the length
            // of "column 10", lines up the card lists.
            int size = DealLayout.ColumnSize(c);
            var label = $"column {CardNotation.RankText(size)}";
            o.WriteLine($"{label,-9} ({size,2} spots): {string.Join(' ', plan.Columns[c].Select(Text))}");
        }
        o.WriteLine($"pile, bottom to top ({plan.Pile.Count} cards, the last drawn first): {string.Join(' ', plan.Pile.Select(Text))}");
    }

    private static string Text(DealtCard card) =>
        CardNotation.Format(card.Value, card.Suit) + (card.IsWild ? "*" : "");

    /// <summary>
    /// The inner using flushes the writer before the stream is read. Without indentation the whole
    /// deal stays on one line.
    /// </summary>
    private static void WriteJson(DealPlan plan, TextWriter o)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", plan.Seed);
            w.WriteStartArray("order");
            foreach (var slot in plan.Order) w.WriteNumberValue(slot);
            w.WriteEndArray();
            w.WriteStartArray("columns");
            foreach (var column in plan.Columns)
            {
                w.WriteStartArray();
                foreach (var card in column) WriteCard(w, card);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("pile");
            foreach (var card in plan.Pile) WriteCard(w, card);
            w.WriteEndArray();
            // The same cards as "pile", reversed: a pile of A, B, C from the bottom is drawn as C,
            // B, A.
            w.WriteStartArray("pileInDrawOrder");
            for (int i = plan.Pile.Count - 1; i >= 0; i--) WriteCard(w, plan.Pile[i]);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        o.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static void WriteCard(Utf8JsonWriter w, DealtCard card)
    {
        w.WriteStartObject();
        w.WriteNumber("slot", card.Slot);
        // Written as the enum's name; a number without a name in Suits would come out as digits.
        w.WriteString("suit", ((Suits)card.Suit).ToString());
        w.WriteNumber("value", card.Value);
        w.WriteBoolean("wild", card.IsWild);
        w.WriteEndObject();
    }
}
