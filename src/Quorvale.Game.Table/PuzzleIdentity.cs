using System.Globalization;

namespace Quorvale.Game.Table;

/// <summary>Which kind of deal a game was.</summary>
public enum PuzzleKind
{
    /// <summary>The day's puzzle: everyone gets the same deal from the date.</summary>
    Daily,

    /// <summary>A puzzle from a seed, named by that seed ("Puzzle 53889076").</summary>
    Random,
}

/// <summary>
/// Which puzzle is on the table, the one identity of a game: the daily of a date or a random puzzle
/// by its number (its seed), and whether the player chose it from the menu's replay (then it counts
/// in the history only).
/// </summary>
public readonly record struct PuzzleIdentity(PuzzleKind Kind, int Seed, DateOnly? Date, bool Replay)
{
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-GB");

    /// <summary>Puzzle numbers a player can type, and that fresh random puzzles are drawn from: 0 up to this.</summary>
    public const int MaxPuzzleNumber = 100000000;

    /// <summary>No puzzle in particular: tests and tools that deal an order of their own.</summary>
    public static PuzzleIdentity None => new(PuzzleKind.Random, 0, null, false);

    public static PuzzleIdentity Daily(DateOnly date, bool replay) =>
        new(PuzzleKind.Daily, DateSeed(date.ToDateTime(TimeOnly.MinValue)), date, replay);

    public static PuzzleIdentity Random(int seed, bool replay) => new(PuzzleKind.Random, seed, null, replay);

    /// <summary>The seed of a date's daily puzzle: the same for everyone on every machine.</summary>
    public static int DateSeed(DateTime localDate) => unchecked((int)localDate.Date.Ticks);

    /// <summary>The table's header: "Daily · Thursday 24 December 2026" or "Puzzle 53889076".</summary>
    public string Header => Kind == PuzzleKind.Daily && Date is DateOnly d
        ? "Daily · " + d.ToString("dddd d MMMM yyyy", English) + (Replay ? " · replay" : "")
        : "Puzzle " + Seed.ToString(CultureInfo.InvariantCulture) + (Replay ? " · replay" : "");

    /// <summary>
    /// Reads what a player typed into the replay dialog: a puzzle number (0 to 100000000) or the
    /// date of a past daily as yyyy-MM-dd (before <paramref name="today"/>: today's is the menu's own
    /// daily, later ones are not out yet). False with a short reason otherwise.
    /// </summary>
    public static bool TryParseReplay(string text, DateOnly today, out PuzzleIdentity puzzle, out string problem)
    {
        puzzle = default;
        problem = "";
        text = text.Trim();
        if (text.Length == 0)
        {
            problem = "Type a puzzle number or a date.";
            return false;
        }
        if (text.Contains('-'))
        {
            if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                problem = "A date is written like 2026-12-20.";
                return false;
            }
            if (date == today)
            {
                problem = "That is today's puzzle: play it from the menu.";
                return false;
            }
            if (date > today)
            {
                problem = "That daily puzzle is not out yet.";
                return false;
            }
            puzzle = Daily(date, replay: true);
            return true;
        }
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) || seed > MaxPuzzleNumber)
        {
            problem = "A puzzle number has at most nine digits, up to 100000000.";
            return false;
        }
        puzzle = Random(seed, replay: true);
        return true;
    }

    /// <summary>How a replay travels to the game scene under the preference "replayPuzzle".</summary>
    public string ToReplayKey() => Kind == PuzzleKind.Daily && Date is DateOnly d
        ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
        : Seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The replay stored under the preference "replayPuzzle"; false when there is none.</summary>
    public static bool TryReadReplayKey(string stored, out PuzzleIdentity puzzle)
    {
        puzzle = default;
        if (stored.Length == 0) return false;
        if (DateOnly.TryParseExact(stored, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            puzzle = Daily(date, replay: true);
            return true;
        }
        if (int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
        {
            puzzle = Random(seed, replay: true);
            return true;
        }
        return false;
    }
}
