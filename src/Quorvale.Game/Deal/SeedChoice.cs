using System.Globalization;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Game.Deal;

/// <summary>
/// Picks the seed of a game's shuffle and seeds the generator with it: the day's date for the
/// daily puzzle, otherwise the stored seed when replaying, otherwise a fresh one that is stored
/// for a later replay.
/// </summary>
public static class SeedChoice
{
    /// <summary>Fresh seeds are drawn from [0, FreshSeedLimit].</summary>
    public const float FreshSeedLimit = PuzzleIdentity.MaxPuzzleNumber;

    /// <summary>
    /// The tick count of the date's midnight, cut to its low 32 bits and read as a signed
    /// integer, so every player gets the same seed on the same calendar day.
    /// </summary>
    public static int DateSeed(DateTime localDate) => PuzzleIdentity.DateSeed(localDate);

    /// <summary>The date as written under "TodayDate".</summary>
    public static string FormatDate(DateTime localDate) =>
        localDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes today's date, decides the seed, seeds <paramref name="random"/> with it and returns
    /// it. A fresh seed is drawn from the generator before it is re-seeded, so it depends on
    /// whatever earlier draws of the run left behind. <paramref name="today"/> is read once by
    /// the caller and used for both the stored date and the date seed.
    /// </summary>
    public static int Choose(Preferences prefs, SeededRandom random, DateTime today) => Identify(prefs, random, today).Seed;

    /// <summary>
    /// <see cref="Choose"/>, telling which puzzle it chose: today's daily; a replay the player chose
    /// from the menu (<see cref="PreferenceKeys.ReplayPuzzle"/>); or a random puzzle, replayed or fresh.
    /// </summary>
    public static PuzzleIdentity Identify(Preferences prefs, SeededRandom random, DateTime today)
    {
        prefs.SetString(PreferenceKeys.TodayDate, FormatDate(today));
        var puzzle = PuzzleIdentity.Daily(DateOnly.FromDateTime(today), replay: false);
        if (prefs.GetInt(PreferenceKeys.DailyPuzzleMode) != 1)
        {
            if (PuzzleIdentity.TryReadReplayKey(prefs.GetString(PreferenceKeys.ReplayPuzzle), out var replay))
            {
                puzzle = replay;
            }
            else if (prefs.GetInt(PreferenceKeys.PlayAgainFlag) == 1)
            {
                puzzle = PuzzleIdentity.Random(prefs.GetInt(PreferenceKeys.RandomSeed), replay: false);
            }
            else
            {
                int seed = (int)random.Range(0f, FreshSeedLimit);
                prefs.SetInt(PreferenceKeys.RandomSeed, seed);
                puzzle = PuzzleIdentity.Random(seed, replay: false);
            }
        }
        random.Seed(puzzle.Seed);
        return puzzle;
    }
}
