using System.Collections;
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Noticing the end of the game, counting its result and presenting it.</summary>
public sealed partial class GameController
{
    private const float PanelStep = 100f;

    /// <summary>Set by the first end test that finds the game over; the end is processed once per game.</summary>
    public bool gameEnded;

    /// <summary>Discards the drawn card and asks for the end test. The drawn card is let go at once,
    /// so a card the player draws in the next half second is not forgotten when the test starts.</summary>
    public void onDoneButtonPressed()
    {
        doneButton.Hide();
        var discarded = cardOnDeck;
        cardOnDeck = null;
        discarded?.animateCardToSpot(DealLayout.DISCARD_SPOT, false);
        Schedule(nameof(processGameOver), 0.5);
    }

    public void processGameOver() => StartRoutine(areWedoneCalculating());

    public IEnumerator areWedoneCalculating()
    {
        yield return Wait.Seconds(0.5);
        while (true)
        {
            bool allClear = true;
            foreach (var column in columns)
            {
                if (column.IsSearchPending)
                {
                    allClear = false;
                    break;
                }
            }
            if (allClear)
            {
                Schedule(nameof(checkForGameOver), 0.25);
                yield break;
            }
            yield return Wait.Seconds(0.5);
        }
    }

    public void checkForGameOver()
    {
        if (gameEnded) return;
        // A move made after this test's poll looked (a swap in its last quarter second) has a
        // search still to come: poll again rather than count the game before it has run.
        foreach (var column in columns)
        {
            if (column.IsSearchPending)
            {
                StartRoutine(areWedoneCalculating());
                return;
            }
        }
        int solved = 0;
        foreach (var column in columns)
        {
            if (column.solved) solved++;
        }
        bool over = solved == 11 || (deckPileCount == 0 && cardOnDeck == null);
        if (!over) return;
        gameEnded = true;
        getGameStats();
        gameOverController.didPlayerWin = playerWon;
        gameOverController.pilesCompletedCount = totalPilesCompleted;
        if (scoreServer != null) StartRoutine(scoreServer.sendGameCompletionStats(solved));
        gameOverController.playAgainButton.Show();
        if (Runtime.Preferences.GetInt(PreferenceKeys.DailyPuzzleMode) == 1)
        {
            gameOverController.comeBackTomorrowView.Show();
            gameOverController.newPuzzleButtonTitle.Text = "Play New Puzzle";
        }
        else
        {
            gameOverController.comeBackTomorrowView.Hide();
        }
        StartRoutine(displayGameOverView());
    }

    public void getGameStats()
    {
        int count = 0, books = 0, runs = 0;
        foreach (var column in columns)
        {
            if (!column.solved) continue;
            count++;
            books += column.totalBooks;
            runs += column.totalRuns;
        }
        totalPilesCompleted = count;
        if (count == 11) playerWon = true;
        statsManager = new StatsManager(Runtime)
        {
            currentGamesWon = count == 11 ? 1 : 0,
            currentPilesCompleted = count,
            currentTotalBooks = books,
            currentTotalRuns = runs,
        };
        gameOverController.endNote = StatsManager.Note(statsManager.updateStats());
    }

    public IEnumerator displayGameOverView()
    {
        var destination = GameObject.Position;
        sortingView.Position = destination + new Vector3(0, 2000, 0);
        sortingViewText.Text = "";
        if (sortingViewCaption != null) sortingViewCaption.Text = "Piles completed";
        while (true)
        {
            sortingView.Position = Motion.MoveTowards(sortingView.Position, destination, PanelStep);
            if (Vector3.Distance(sortingView.Position, destination) < 0.01f) break;
            yield return Wait.Seconds(0.005);
        }
        int nextColumn = 0;
        if (totalPilesCompleted == 0)
        {
            sortingViewText.Text = "0";
            Schedule(nameof(displayStatsNow), 2.0);
            yield break;
        }
        int count = 1;
        while (true)
        {
            sortingViewText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (nextColumn < 11)
            {
                for (int c = nextColumn; c < 11; c++)
                {
                    if (!columns[c].solved) continue;
                    columns[c].autoFlipActive = true;
                    columns[c].flipAllCardsForGameOver(false);
                    nextColumn = c + 1;
                    break;
                }
            }
            if (count == totalPilesCompleted)
            {
                Schedule(nameof(displayStatsNow), 1.0);
                yield break;
            }
            count++;
            yield return Wait.Seconds(0.35);
        }
    }

    public void displayStatsNow() => StartRoutine(displayGameOverStats());

    public IEnumerator displayGameOverStats()
    {
        var screen = gameOverController.GameObject;
        screen.SetSiblingIndex(5000);
        var destination = GameObject.Position;
        screen.Position = destination + new Vector3(0, 1300, 0);
        screen.Show();
        while (true)
        {
            screen.Position = Motion.MoveTowards(screen.Position, destination, PanelStep);
            if (Vector3.Distance(screen.Position, destination) < 0.01f) break;
            yield return Wait.Seconds(0.005);
        }
        if (soundActive) gameOverViewSoundSource?.Play();
        gameOverController.displayStats();
    }

    public void refreshCompletedColumnDisplay(bool autoFlipActive)
    {
        foreach (var column in columns)
        {
            if (!column.solved) continue;
            column.autoFlipActive = autoFlipActive;
            column.doFlip(false);
        }
    }
}
