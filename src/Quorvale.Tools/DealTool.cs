using System.Globalization;
using System.Text.Json;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tools;

/// <summary>
/// Prints the deal of a day, or of a seed, exactly as the game deals it:
/// <c>deal --date YYYY-MM-DD [--extra-jokers on|off] [--seed N] [--json]</c>.
/// </summary>
public static class DealTool
{
    public const string Usage = "usage: deal --date YYYY-MM-DD [--extra-jokers on|off] [--seed N] [--json]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        DateTime? date = null;
        int? seed = null;
        bool extraJokers = true; // the game's default when no settings file exists yet
        bool json = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--date":
                        date = ParseDate(ValueOf(args, ref i));
                        break;
                    case "--seed":
                        seed = ParseSeed(ValueOf(args, ref i));
                        break;
                    case "--extra-jokers":
                        extraJokers = ParseOnOff(ValueOf(args, ref i));
                        break;
                    case "--json":
                        json = true;
                        break;
                    default:
                        throw new UsageException($"unknown option '{args[i]}'");
                }
            }
            if (date == null && seed == null) throw new UsageException("give --date or --seed");
        }
        catch (UsageException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }

        int chosen = seed ?? DailySeed(date!.Value);
        var plan = DealPlan.Create(chosen, extraJokers);
        if (json) WriteJson(plan, output);
        else WriteText(plan, date, seed != null, output);
        return 0;
    }

    /// <summary>The seed the game picks for the daily puzzle of a date, through its own seed choice.</summary>
    private static int DailySeed(DateTime date)
    {
        var prefs = new Preferences();
        prefs.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        return SeedChoice.Choose(prefs, new SeededRandom(0), date);
    }

    private static void WriteText(DealPlan plan, DateTime? date, bool seedGiven, TextWriter o)
    {
        string origin = seedGiven ? "given seed" : "daily puzzle of " + SeedChoice.FormatDate(date!.Value);
        o.WriteLine($"seed: {plan.Seed.ToString(CultureInfo.InvariantCulture)} ({origin})");
        o.WriteLine($"extra jokers: {(plan.ExtraJokers ? "on" : "off")}");
        o.WriteLine("legend: a trailing * marks a card that is wild in its column; JK is a joker");
        for (int c = 0; c < plan.Columns.Count; c++)
        {
            int size = DealLayout.ColumnSize(c);
            var label = $"column {CardNotation.RankText(size)}";
            o.WriteLine($"{label,-9} ({size,2} spots): {string.Join(' ', plan.Columns[c].Select(Text))}");
        }
        o.WriteLine($"pile, bottom to top ({plan.Pile.Count} cards, the last drawn first): {string.Join(' ', plan.Pile.Select(Text))}");
    }

    private static string Text(DealtCard card) =>
        CardNotation.Format(card.Value, card.Suit) + (card.IsWild ? "*" : "");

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
            w.WriteEndObject();
        }
        o.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    private static void WriteCard(Utf8JsonWriter w, DealtCard card)
    {
        w.WriteStartObject();
        w.WriteNumber("slot", card.Slot);
        w.WriteString("suit", ((Suits)card.Suit).ToString());
        w.WriteNumber("value", card.Value);
        w.WriteBoolean("wild", card.IsWild);
        w.WriteEndObject();
    }

    private static string ValueOf(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new UsageException($"{args[i]} needs a value");
        return args[++i];
    }

    private static DateTime ParseDate(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d
            : throw new UsageException($"--date wants YYYY-MM-DD, not '{text}'");

    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
            ? s
            : throw new UsageException($"--seed wants a 32-bit integer, not '{text}'");

    private static bool ParseOnOff(string text) => text switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"--extra-jokers wants on or off, not '{text}'"),
    };

    private sealed class UsageException(string message) : Exception(message);
}
