using System.Globalization;
using Quorvale.Game.Table;

namespace Quorvale.Game.Persistence;

/// <summary>
/// One finished game as the history keeps it. <see cref="Replay"/> marks a puzzle the player chose
/// from the menu by its number or date: it is kept like any game but never counts in the daily
/// streak and is not reported to the score server.
/// </summary>
/// <param name="FinishedAt">Local date and time of the end of the game.</param>
/// <param name="Seed">The shuffle's seed; for a daily puzzle the seed of its date.</param>
/// <param name="PuzzleDate">The date of a daily puzzle (the day it was dealt for); null for a random one.</param>
/// <param name="Par">The most columns the deal allows; null when not known (older games, or not
/// worked out by the end of the game).</param>
public readonly record struct FinishedGame(
    DateTime FinishedAt,
    PuzzleKind Kind,
    int Seed,
    DateOnly? PuzzleDate,
    bool Replay,
    int ColumnsCompleted,
    int Sets,
    int Runs,
    bool Won,
    int Undos,
    int Hints,
    int? Par = null)
{
    public const int Columns = 11;

    /// <summary>The game's own identity, the same in its saved game; 0 for a game recorded without one.</summary>
    public long GameId { get; init; }

    /// <summary>Games played the statistics file counts once this game is in it (0: not known), so
    /// a start after a kill tells whether the statistics already hold the game.</summary>
    public int StatsGamesAfter { get; init; }

    /// <summary>The puzzle's name in the header and the share line: the date of a daily, "Puzzle N" otherwise.</summary>
    public string PuzzleName => Kind == PuzzleKind.Daily && PuzzleDate is DateOnly d
        ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
        : "Puzzle " + Seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player completed as many columns as the deal allows.</summary>
    public bool ReachedPar => Par is int par && ColumnsCompleted >= par;

    /// <summary>Whether this game keeps the daily streak going for its puzzle's date.</summary>
    public bool CountsForDailyStreak => Kind == PuzzleKind.Daily && !Replay && PuzzleDate != null;
}
