/*
 * Fills the end-of-game panel from the finished game's fields and the stored statistics, then
 * takes the player onwards. Whoever shows it sets didPlayerWin, pilesCompletedCount and endNote
 * before calling displayStats, which only reads them. The exit buttons start dismissGameOverView,
 * which slides the panel away and only then moves on: to the menu, or through the OnCleanTable
 * handlers to the ads. What is played next travels in preferences, not in arguments.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>The panel that slides in at the end of a game with the result and the lifetime statistics.</summary>
public sealed class GameOverController : Behaviour
{
    public Label gamesPlayed = null!;
    public Label gamesWon = null!;
    public Label pilesCompleted = null!;
    public Label totalBooks = null!;
    public Label totalRuns = null!;
    public Label youWintext = null!;
    public Label youLostText = null!;
    public Label averagePilesText = null!;
    public GameObject playAgainButton = null!;
    public GameObject comeBackTomorrowView = null!;
    public List<Action> OnCleanTable = new() { () => { } };
    public StatsManager? statsManager;
    public AdDotController[] dots = Array.Empty<AdDotController>();
    public bool didPlayerWin;
    public int pilesCompletedCount;
    public float averagePilesCount;

    /// <summary>Title of the new-puzzle button; "Play New Puzzle" after a daily puzzle.</summary>
    public Label newPuzzleButtonTitle = null!;

    /// <summary>A line for trouble with the statistics file, shown only when there is some.</summary>
    public Label? statsNotice;

    /// <summary>What the end of the game had to say about saving the statistics, if anything.</summary>
    public string? endNote;

    public void displayStats()
    {
        statsManager = new StatsManager(Runtime);
        var read = statsManager.retrieveStats();
        // An endNote from the end of the game outranks the note about this read; with neither, the
        // empty text wipes an older message.
        if (statsNotice != null) statsNotice.Text = endNote ?? StatsManager.Note(read) ?? "";
        setCompletedDots();
        youLostText.Text = pilesCompletedCount.ToString(CultureInfo.InvariantCulture) + " of 11 Piles Completed!";
        youWintext.GameObject.SetShown(didPlayerWin);
        youLostText.GameObject.SetShown(!didPlayerWin);
        gamesPlayed.Text = statsManager.gamesPlayed.ToString(CultureInfo.InvariantCulture);
        gamesWon.Text = statsManager.gamesWon.ToString(CultureInfo.InvariantCulture);
        pilesCompleted.Text = statsManager.pilesCompleted.ToString(CultureInfo.InvariantCulture);
        totalBooks.Text = statsManager.totalBooks.ToString(CultureInfo.InvariantCulture);
        totalRuns.Text = statsManager.totalRuns.ToString(CultureInfo.InvariantCulture);
        // The cast makes this a fractional division: 7 piles in 2 games give 3.5, shown as 3.50
        // where the culture uses a point. With no games played the result is 0, not NaN.
        averagePilesCount = statsManager.gamesPlayed == 0 ? 0f : (float)statsManager.pilesCompleted / statsManager.gamesPlayed;
        averagePilesText.Text = "(" + averagePilesCount.ToString("F2", CultureInfo.CurrentCulture) + " avg)";
    }

    public void setCompletedDots()
    {
        clearAllDots();
        // Both limits matter: a count above the number of dots fills them all without running off
        // the array.
        for (int i = 0; i < pilesCompletedCount && i < dots.Length; i++) dots[i].setDot();
    }

    public void clearAllDots()
    {
        foreach (var d in dots) d.clearDot();
    }

    public void setDot(int dotIndex)
    {
        clearAllDots();
        if (dotIndex >= 0 && dotIndex < dots.Length) dots[dotIndex].setDot();
    }

    public void onPlayAgain()
    {
        // The slide spans many waits, so the flag written after StartRoutine is still in place
        // before the OnCleanTable handlers run. DailyPuzzleMode is left as it was, unlike in
        // onPlayNewPuzzle.
        StartRoutine(dismissGameOverView(0));
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 1);
    }

    public void onPlayNewPuzzle()
    {
        StartRoutine(dismissGameOverView(0));
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
    }

    public void onReturnToMainMenu() => StartRoutine(dismissGameOverView(1));

    public IEnumerator dismissGameOverView(int nextScene)
    {
        // At 100 units a step, the 2300 units are covered on the 23rd move, after 22 waits.
        var destination = GameObject.Position + new Vector3(0, 2300, 0);
        while (true)
        {
            GameObject.Position = Motion.MoveTowards(GameObject.Position, destination, 100f);
            if (Vector3.Distance(GameObject.Position, destination) < 0.01f) break;
            yield return Wait.Seconds(0.005);
        }
        // Values other than 0 and 1 end here with the panel moved away and no scene loaded.
        if (nextScene == 1)
        {
            Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
        }
        else if (nextScene == 0)
        {
            // Handlers remove themselves while they run, so run over a copy.
            foreach (var handler in OnCleanTable.ToArray()) handler();
            Schedule(nameof(getAds), 0.5);
        }
    }

    public void getAds() => Runtime.Scenes.LoadAlone(SceneNames.Ads);
}
