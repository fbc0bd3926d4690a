using System.CommandLine;
using Quorvale.Engine.CommandLines;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;

namespace Quorvale.Tools;

/// <summary>The options that choose a deal, shared by the commands that take one:
/// <c>--date YYYY-MM-DD | --seed N [--extra-jokers on|off]</c>.</summary>
public sealed class DealChoiceOptions
{
    /// <param name="dateHelp">What the command does with a date's daily, for its help.</param>
    /// <param name="seedHelp">What it does with a seed's deal.</param>
    public DealChoiceOptions(string dateHelp, string seedHelp)
    {
        Date = CliOptions.Value<DateOnly?>("--date", "YYYY-MM-DD", dateHelp, "none: give --date or --seed", text => CliValues.Date(text));
        Seed = CliOptions.Value<int?>("--seed", "N", seedHelp + " (wins over --date)", "none: give --date or --seed", text => CliValues.Integer(text));
        ExtraJokers = CliOptions.Value("--extra-jokers", "on|off",
            "deal with the three extra jokers", "on, as the game before its settings are saved", CliValues.OnOff, OnOff.On);
    }

    public CliOption<DateOnly?> Date { get; }

    public CliOption<int?> Seed { get; }

    public CliOption<OnOff> ExtraJokers { get; }

    /// <summary>Adds the three options to <paramref name="command"/>, with the check that a deal is named.</summary>
    public void AddTo(Command command)
    {
        command.Options.Add(Date);
        command.Options.Add(Seed);
        command.Options.Add(ExtraJokers);
        CommandLineRunner.AddCheck(command, result =>
        {
            if (result.GetValue(Date) == null && result.GetValue(Seed) == null) result.AddError("give --date or --seed");
        });
    }

    /// <summary>The seed chosen: the one given, else the daily's of the date, as the game's own seed choice picks it.</summary>
    public int SeedOf(ParseResult parsed) => parsed.GetValue(Seed) ?? DailySeed(parsed.GetValue(Date)!.Value.ToDateTime(TimeOnly.MinValue));

    public bool ExtraJokersOf(ParseResult parsed) => parsed.GetValue(ExtraJokers) == OnOff.On;

    private static int DailySeed(DateTime date)
    {
        var prefs = new Preferences();
        prefs.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        return SeedChoice.Choose(prefs, new SeededRandom(0), date);
    }
}
