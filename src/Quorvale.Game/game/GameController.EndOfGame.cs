/*
 * Detects the end of a game, totals the solved columns and runs the closing animation. Discarding
 * a card or replacing one in a column starts AreWeDoneCalculating, which waits until no column has
 * a search pending and then schedules CheckForGameOver. If the game is over, that method stores
 * the result through GetGameStats and starts DisplayGameOverView. The panel counts the solved
 * columns, then DisplayGameOverStats slides in the final screen.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Noticing the end of the game, counting its result and presenting it.</summary>
public sealed partial class GameController
{
    /// <summary>
    /// Distance covered per animation step, so the 2000-unit slide takes 20 steps and the 1300-unit
    /// one 13.
    /// </summary>
    private const float PanelStep = 100f;

    /// <summary>Set by the first end test that finds the game over; the end is processed once per game.</summary>
    public bool GameEnded;

    /// <summary>Discards the drawn card and asks for the end test. The drawn card is let go at once,
    /// so a card the player draws in the next half second is not forgotten when the test starts.</summary>
    public void OnDoneButtonPressed()
    {
        DoneButton.Hide();
        var discarded = CardOnDeck;
        CardOnDeck = null;
        discarded?.AnimateCardToSpot(DealLayout.DiscardSpot, false);
        Schedule(nameof(ProcessGameOver), 0.5);
    }

    /// <summary>
    /// Schedule calls a method by name, so this wrapper turns the delayed call into a started
    /// routine.
    /// </summary>
    public void ProcessGameOver() => StartRoutine(AreWeDoneCalculating());

    public IEnumerator AreWeDoneCalculating()
    {
        yield return Wait.Seconds(0.5);
        while (true)
        {
            // One pending column is enough to wait another half second, because its Solved flag
            // may still change.
            bool allClear = true;
            foreach (var column in Columns)
            {
                if (column.IsSearchPending)
                {
                    allClear = false;
                    break;
                }
            }
            if (allClear)
            {
                Schedule(nameof(CheckForGameOver), 0.25);
                yield break;
            }
            yield return Wait.Seconds(0.5);
        }
    }

    public void CheckForGameOver()
    {
        // Several polls can run at once, as each replacement and discard starts its own; the flag
        // lets only the first finished one count the result.
        if (GameEnded) return;
        // A move made after this test's poll looked (a swap in its last quarter second) has a
        // search still to come: poll again rather than count the game before it has run.
        foreach (var column in Columns)
        {
            if (column.IsSearchPending)
            {
                StartRoutine(AreWeDoneCalculating());
                return;
            }
        }
        int solved = 0;
        foreach (var column in Columns)
        {
            if (column.Solved) solved++;
        }
        // An empty pile alone does not end the game: with DeckPileCount 0 and a card still in
        // CardOnDeck, the player can place or discard it first.
        bool over = solved == 11 || (DeckPileCount == 0 && CardOnDeck == null);
        if (!over) return;
        GameEnded = true;
        // Must precede the next two lines, which pass on PlayerWon and TotalPilesCompleted as set
        // here.
        GetGameStats();
        GameOverController.DidPlayerWin = PlayerWon;
        GameOverController.PilesCompletedCount = TotalPilesCompleted;
        if (ScoreServer != null) StartRoutine(ScoreServer.SendGameCompletionStats(solved));
        GameOverController.PlayAgainButton.Show();
        if (Runtime.Preferences.GetInt(PreferenceKeys.DailyPuzzleMode) == 1)
        {
            GameOverController.ComeBackTomorrowView.Show();
            GameOverController.NewPuzzleButtonTitle.Text = "Play New Puzzle";
        }
        else
        {
            GameOverController.ComeBackTomorrowView.Hide();
        }
        StartRoutine(DisplayGameOverView());
    }

    public void GetGameStats()
    {
        int count = 0, books = 0, runs = 0;
        foreach (var column in Columns)
        {
            // Books and runs in unsolved columns do not count towards the statistics.
            if (!column.Solved) continue;
            count++;
            books += column.TotalBooks;
            runs += column.TotalRuns;
        }
        TotalPilesCompleted = count;
        if (count == 11) PlayerWon = true;
        StatsManager = new StatsManager(Runtime)
        {
            CurrentGamesWon = count == 11 ? 1 : 0,
            CurrentPilesCompleted = count,
            CurrentTotalBooks = books,
            CurrentTotalRuns = runs,
        };
        GameOverController.EndNote = StatsManager.Note(StatsManager.UpdateStats());
    }

    public IEnumerator DisplayGameOverView()
    {
        var destination = GameObject.Position;
        SortingView.Position = destination + new Vector3(0, 2000, 0);
        SortingViewText.Text = "";
        if (SortingViewCaption != null) SortingViewCaption.Text = "Piles completed";
        while (true)
        {
            // The distance is tested right after the move, so the loop ends on arrival without
            // another wait.
            SortingView.Position = Motion.MoveTowards(SortingView.Position, destination, PanelStep);
            if (Vector3.Distance(SortingView.Position, destination) < 0.01f) break;
            yield return Wait.Seconds(0.005);
        }
        int nextColumn = 0;
        // Zero needs its own exit: the loop below starts at 1 and stops only when count equals the
        // total, so it would never end.
        if (TotalPilesCompleted == 0)
        {
            SortingViewText.Text = "0";
            Schedule(nameof(DisplayStatsNow), 2.0);
            yield break;
        }
        int count = 1;
        while (true)
        {
            SortingViewText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (nextColumn < 11)
            {
                // Flips one solved column per number shown. With columns 0 and 4 solved, count 1
                // flips column 0 and sets nextColumn to 1; count 2 flips column 4, and the loop
                // ends.
                for (int c = nextColumn; c < 11; c++)
                {
                    if (!Columns[c].Solved) continue;
                    // Switched on for the closing display, whatever the player's setting was.
                    Columns[c].AutoFlipActive = true;
                    Columns[c].FlipAllCardsForGameOver(false);
                    nextColumn = c + 1;
                    break;
                }
            }
            if (count == TotalPilesCompleted)
            {
                Schedule(nameof(DisplayStatsNow), 1.0);
                yield break;
            }
            count++;
            yield return Wait.Seconds(0.35);
        }
    }

    public void DisplayStatsNow() => StartRoutine(DisplayGameOverStats());

    public IEnumerator DisplayGameOverStats()
    {
        var screen = GameOverController.GameObject;
        screen.SetSiblingIndex(5000);
        var destination = GameObject.Position;
        // Placed above its destination before being shown, so it does not appear at its old
        // position first.
        screen.Position = destination + new Vector3(0, 1300, 0);
        screen.Show();
        while (true)
        {
            screen.Position = Motion.MoveTowards(screen.Position, destination, PanelStep);
            if (Vector3.Distance(screen.Position, destination) < 0.01f) break;
            yield return Wait.Seconds(0.005);
        }
        if (SoundActive) GameOverViewSoundSource?.Play();
        GameOverController.DisplayStats();
    }

    /// <summary>
    /// Applies a changed auto-flip setting to columns that are already solved; unsolved ones are
    /// skipped.
    /// </summary>
    public void RefreshCompletedColumnDisplay(bool autoFlipActive)
    {
        foreach (var column in Columns)
        {
            if (!column.Solved) continue;
            column.AutoFlipActive = autoFlipActive;
            column.DoFlip(false);
        }
    }
}
