using System.Globalization;
using Quorvale.Engine.Hosting;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;
using Quorvale.Game.Table.Solving;

namespace Quorvale.Tools.Simulate;

/// <summary>What one simulated game came to: its deal (a random seed, or null for the daily), its
/// count, and the par of its deal (the most columns it allows; null when not asked for).</summary>
public sealed record GameResult(int? Seed, string Date, int ColumnsCompleted, int TotalSets, int TotalRuns, bool Won, int? Par = null);

/// <summary>
/// Plays one whole game on the game scene of a host with the careful bot, auditing the table after
/// every frame that ran, until the game-over screen has the game's count.
/// </summary>
public static class SimulatedGame
{
    public const double MaxGameSeconds = 900;

    /// <summary>How long the deal takes to play out: cards fly out and the columns are sorted.</summary>
    private const double DealSeconds = 2.1;

    /// <summary>The game's result, or null with <paramref name="failure"/> saying what went wrong.</summary>
    public static GameResult? Play(HeadlessHost host, Bot bot, out string? failure, bool withPar = false)
    {
        failure = null;
        host.Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);
        host.Frame();
        host.Frame();
        var gc = host.FindComponent<GameController>();
        if (gc == null)
        {
            failure = "the game scene has no controller";
            return null;
        }
        double limit = host.Time + MaxGameSeconds;
        try
        {
            int dealFrames = (int)Math.Round(DealSeconds / HeadlessHost.FrameSeconds);
            for (int i = 0; i < dealFrames; i++)
            {
                if (host.IdleFrame() && (failure = TableAudit.Check(gc)) != null) return null;
            }
            while (true)
            {
                if (!WaitUntilIdle(host, gc, limit, out failure)) return null;
                if (host.Time > limit)
                {
                    failure = "the game went on for longer than " + MaxGameSeconds.ToString(CultureInfo.InvariantCulture) + " s of play";
                    return null;
                }
                if (!bot.Play(gc)) break;
                if ((failure = TableAudit.Check(gc)) != null) return null;
            }
            // Once done is pressed or the game has ended, let the end play out to the game-over screen.
            while (!(gc.GameEnded && gc.GameOverController.StatsManager != null))
            {
                if (host.Time > limit)
                {
                    failure = gc.GameEnded ? "the game-over screen never arrived" : "the game never ended after done";
                    return null;
                }
                if (!gc.GameEnded && gc.DoneButton.IsShown == false && gc.CardOnDeck == null && gc.DeckPileCount > 0)
                {
                    // Done was pressed with cards left: the game goes on, the bot keeps playing.
                    failure = "done pressed with cards left in the pile";
                    return null;
                }
                if (host.IdleFrame() && (failure = TableAudit.Check(gc)) != null) return null;
            }
        }
        catch (Exception e)
        {
            failure = "exception: " + e;
            return null;
        }
        var prefs = host.Runtime.Preferences;
        int books = gc.Columns.Where(c => c.Solved).Sum(c => c.TotalSets);
        int runs = gc.Columns.Where(c => c.Solved).Sum(c => c.TotalRuns);
        // What the game counted at its end must be the table as it finally stands: no column may
        // be completed after the game was counted.
        var counted = gc.StatsManager!;
        if (counted.CurrentColumnsCompleted != gc.Columns.Count(c => c.Solved) || counted.CurrentTotalSets != books || counted.CurrentTotalRuns != runs)
        {
            failure = $"the game counted {counted.CurrentColumnsCompleted} piles, {counted.CurrentTotalSets} sets, {counted.CurrentTotalRuns} runs, " +
                $"but the table ended with {gc.Columns.Count(c => c.Solved)} piles, {books} sets, {runs} runs";
            return null;
        }
        int? par = withPar ? ParSolver.Solve(TableModel.Deal(gc.Table.Order, PuzzleIdentity.None)).Par : null;
        return new GameResult(
            prefs.GetInt(PreferenceKeys.DailyPuzzleMode) == 1 ? null : prefs.GetInt(PreferenceKeys.RandomSeed),
            prefs.GetString(PreferenceKeys.TodayDate),
            gc.TotalColumnsCompleted, books, runs, gc.PlayerWon, par);
    }

    private static bool WaitUntilIdle(HeadlessHost host, GameController gc, double limit, out string? failure)
    {
        failure = null;
        while (true)
        {
            bool moving = gc.MyDeck.Deck.Any(s => s.Who != null && s.Who.CoroutineIsRunning);
            bool searching = gc.Columns.Any(c => c.IsSearchPending);
            bool drawPending = gc.CardOnDeck == null && gc.DeckPileCount > 0 && gc.IsDrawScheduled;
            if (gc.GameEnded) return true;
            if (!moving && !searching && !drawPending) return true;
            if (host.Time > limit)
            {
                failure = "the table never came to rest";
                return false;
            }
            if (host.IdleFrame() && (failure = TableAudit.Check(gc)) != null) return false;
        }
    }
}
