using Quorvale.Engine.Core;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Game.Screens;

/// <summary>The menu's side of the saved games: whether one waits to be continued and which, and
/// dropping the one a new start of the same kind replaces.</summary>
public static class MenuContinue
{
    /// <summary>A readable saved game is waiting; a damaged one is put aside here already, so it is never offered.</summary>
    public static bool SavedGameWaiting(Runtime rt) => SavedGames.ToContinue(rt) != null;

    /// <summary>The game Continue resumes, or null.</summary>
    public static SavedGame? ToContinue(Runtime rt) => SavedGames.ToContinue(rt);

    /// <summary>Continue's caption, naming the game it resumes.</summary>
    public static string Caption(in PuzzleIdentity puzzle) => puzzle.Kind == PuzzleKind.Daily && puzzle.Date is DateOnly d
        ? "Continue: Daily " + d.ToString("d MMM", System.Globalization.CultureInfo.InvariantCulture)
        : "Continue: Puzzle " + puzzle.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void AbandonSavedGame(Runtime rt, SavedGameSlot slot) => SavedGames.Remove(rt, slot);
}
