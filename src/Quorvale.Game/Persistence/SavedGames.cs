using Quorvale.Engine.Core;
using Quorvale.Game.Table;

namespace Quorvale.Game.Persistence;

/// <summary>Which of the two saved games a puzzle is kept as.</summary>
public enum SavedGameSlot
{
    /// <summary>The day's puzzle, dealt as the daily (not a replay of one).</summary>
    Daily,

    /// <summary>A random puzzle or a replay chosen from the menu.</summary>
    Puzzle,
}

/// <summary>
/// One unfinished game is kept per kind, so starting today's puzzle never drops a random one left
/// unfinished, nor the other way round. The random puzzle (and any replay) keeps the file it always
/// had, "savedGame.dat"; the daily has "savedDaily.dat". A "savedGame.dat" written before there were
/// two, holding a daily, is read as the daily's.
/// </summary>
public static class SavedGames
{
    public const string DailyFileName = "savedDaily.dat";

    public static SavedGameSlot SlotOf(in PuzzleIdentity puzzle) =>
        puzzle.Kind == PuzzleKind.Daily && !puzzle.Replay ? SavedGameSlot.Daily : SavedGameSlot.Puzzle;

    public static SavedGameFile File(Runtime rt, SavedGameSlot slot) =>
        new(rt, slot == SavedGameSlot.Daily ? DailyFileName : SavedGameFile.FileName);

    /// <summary>The unfinished game of <paramref name="slot"/>; null when there is none (a damaged file is put aside).</summary>
    public static SavedGame? Load(Runtime rt, SavedGameSlot slot) => Load(rt, slot, out _);

    /// <summary>As <see cref="Load(Runtime, SavedGameSlot)"/>, with the file the game was found in.</summary>
    public static SavedGame? Load(Runtime rt, SavedGameSlot slot, out SavedGameFile from)
    {
        if (slot == SavedGameSlot.Daily)
        {
            from = File(rt, SavedGameSlot.Daily);
            if (from.Load() is SavedGame daily) return daily;
        }
        from = File(rt, SavedGameSlot.Puzzle);
        var shared = from.Load();
        return shared != null && SlotOf(shared.Puzzle) == slot ? shared : null;
    }

    /// <summary>Drops the game of <paramref name="slot"/>, also from the older single file.</summary>
    public static void Remove(Runtime rt, SavedGameSlot slot)
    {
        File(rt, slot).Remove();
        if (slot == SavedGameSlot.Daily) RemoveOlderDaily(rt);
    }

    /// <summary>A daily still kept in "savedGame.dat" from before there were two files goes once the
    /// daily has a file of its own.</summary>
    public static void RemoveOlderDaily(Runtime rt)
    {
        var shared = File(rt, SavedGameSlot.Puzzle);
        if (shared.Exists && shared.Load() is SavedGame older && SlotOf(older.Puzzle) == SavedGameSlot.Daily) shared.Remove();
    }

    /// <summary>The game the menu's Continue resumes: the random puzzle or replay when there is one,
    /// else the daily.</summary>
    public static SavedGame? ToContinue(Runtime rt) => Load(rt, SavedGameSlot.Puzzle) ?? Load(rt, SavedGameSlot.Daily);

    /// <summary>Where the game scene looks, from what the menu (or the last game) stored: today's
    /// daily in daily mode, otherwise the puzzle.</summary>
    public static SavedGameSlot SlotToResume(Engine.Storage.Preferences prefs) =>
        prefs.GetInt(PreferenceKeys.DailyPuzzleMode) == 1 && prefs.GetString(PreferenceKeys.ReplayPuzzle).Length == 0
            ? SavedGameSlot.Daily
            : SavedGameSlot.Puzzle;
}
