using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Screens;

/// <summary>The panel that slides in at the end of a game with the result and the lifetime statistics.</summary>
public sealed class GameOverController : Behaviour, IDayCountsView
{
    /// <summary>The promotion panel follows Play Again or New Puzzle this long after the table is cleared.</summary>
    public const double PromotionAfterSeconds = 0.5;

    public required Label GamesPlayed { get; init; }
    public required Label GamesWon { get; init; }
    public required Label ColumnsCompleted { get; init; }
    public required Label TotalSets { get; init; }
    public required Label TotalRuns { get; init; }
    public required Label YouWinText { get; init; }
    public required Label YouLostText { get; init; }
    public required Label AverageColumnsText { get; init; }
    public required GameObject PlayAgainButton { get; init; }
    public required GameObject ComeBackTomorrowView { get; init; }
    /// <summary>Raised when the table is cleared for the next deal.</summary>
    public event Action? OnCleanTable;
    /// <summary>Raised as the panel starts to slide away, whichever way the player leaves.</summary>
    public event Action? OnLeave;
    public StatsManager? StatsManager { get; private set; }

    /// <summary>One dot a column, filled for each column completed.</summary>
    public required AdDotController[] Dots { get; init; }
    private TableModel? _table;

    /// <summary>The ended game's table, whose result this screen shows.</summary>
    public void ShowResultOf(TableModel table) => _table = table;

    public bool DidPlayerWin => _table is { HasEnded: true } t && t.Result.Won;

    public int ColumnsCompletedCount => _table is { HasEnded: true } t ? t.Result.Columns : 0;
    public float AverageColumnsCount { get; private set; }

    /// <summary>Title of the new-puzzle button; "Play New Puzzle" after a daily puzzle.</summary>
    public required Label NewPuzzleButtonTitle { get; init; }

    /// <summary>A line for trouble with the statistics file, shown only when there is some.</summary>
    public Label? StatsNotice { get; init; }

    /// <summary>What the end of the game had to say about saving the statistics, if anything.</summary>
    public string? EndNote { get; private set; }

    /// <summary>The game just finished as the history keeps it; set by the end of the game.</summary>
    public FinishedGame? FinishedGame { get; private set; }

    /// <summary>Today's chart, filled when the score server answers after a daily puzzle.</summary>
    public DayChartView? TodaysChart { get; init; }

    /// <summary>The share line once it has been copied, with a word that it was.</summary>
    public Label? ShareText { get; init; }

    /// <summary>The streaks, shown where today's chart goes until (unless) the chart arrives.</summary>
    public GameObject? StreaksView { get; init; }
    public Label? CurrentStreakText { get; init; }
    public Label? BestStreakText { get; init; }
    public Label? BestWinStreakText { get; init; }

    /// <summary>The end of the game hands over the game as the history keeps it and what it had to
    /// say about saving the statistics.</summary>
    public void TakeRecord(FinishedGame? game, string? endNote)
    {
        FinishedGame = game;
        EndNote = endNote;
    }

    private bool _statsShown;

    protected override void Update()
    {
        if (_statsShown && Runtime.WasKeyPressed(Key.Copy)) OnSharePressed();
    }

    /// <summary>Copies the share line of this game to the clipboard and shows it.</summary>
    public void OnSharePressed()
    {
        if (StandingGame() is not FinishedGame game) return;
        var line = ShareLine.For(game);
        Runtime.Clipboard.SetText(line);
        if (ShareText != null) ShareText.Text = "Copied: " + line;
        Runtime.Log.Write("Share line copied: " + line);
    }

    public void HideGlobalStats() => TodaysChart?.Hide();

    public void SetCounts(int attempts, int completions) { }

    /// <summary>No score server: there is no chart to draw.</summary>
    public void ShowCountsOff() => TodaysChart?.Hide();

    public void SetResults(ReadOnlySpan<int> counts)
    {
        StreaksView?.Hide();
        TodaysChart?.Show(counts, StandingGame()?.ColumnsCompleted ?? ColumnsCompletedCount);
    }

    private FinishedGame? _standing;

    /// <summary>The game shared and picked out on the chart: after practice on a daily puzzle, the
    /// day's result; otherwise the game just finished.</summary>
    public FinishedGame? StandingGame()
    {
        if (FinishedGame is not FinishedGame game) return null;
        if (_standing is FinishedGame known && known.FinishedAt <= game.FinishedAt) return known;
        var games = new List<FinishedGame>();
        FrameHistory.ReadFile(Runtime, games, out _, out _);
        _standing = DailyResult.Standing(games, game);
        return _standing;
    }

    private void ShowStreaks()
    {
        if (StreaksView == null || CurrentStreakText == null || BestStreakText == null || BestWinStreakText == null) return;
        var games = new List<FinishedGame>();
        FrameHistory.ReadFile(Runtime, games, out _, out _);
        if (ParReachedText != null) ParReachedText.Text = "Par reached: " + ParRecord.Of(games).Text;
        var streaks = Streaks.Measure(games, DateOnly.FromDateTime(Runtime.Clock.Now));
        CurrentStreakText.Text = Days(streaks.Current);
        BestStreakText.Text = Days(streaks.BestDaily);
        BestWinStreakText.Text = streaks.BestWin.ToString(CultureInfo.InvariantCulture);
        StreaksView.SetShown(TodaysChart == null || !TodaysChart.GameObject.IsShown);
    }

    private static string Days(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " day" : " days");

    /// <summary>What the player used in this game: undos and hints.</summary>
    public Label? GameCounts { get; init; }

    /// <summary>Beside the result: "Best possible: 11/11", the deal's par (empty when not known).</summary>
    public Label? BestPossibleText { get; init; }

    /// <summary>How often the player reached par, over the history.</summary>
    public Label? ParReachedText { get; init; }

    /// <summary>Plays the deal's best game on the table; shown only when there is one to show.</summary>
    public GameObject? ShowBestGameButton { get; init; }
    public Func<bool>? CanShowBestGame { get; init; }

    public static string BestPossible(int? par) =>
        par is int p ? "Best possible: " + p.ToString(CultureInfo.InvariantCulture) + "/" + Persistence.FinishedGame.Columns.ToString(CultureInfo.InvariantCulture) : "";

    public void DisplayStats()
    {
        _statsShown = true;
        if (GameCounts != null && FinishedGame is FinishedGame used) GameCounts.Text = GameCountsText(used.Undos, used.Hints);
        if (BestPossibleText != null) BestPossibleText.Text = BestPossible(FinishedGame?.Par);
        ShowBestGameButton?.SetShown(CanShowBestGame?.Invoke() ?? false);
        ShowStreaks();
        StatsManager = new StatsManager(Runtime);
        var read = StatsManager.RetrieveStats();
        if (StatsNotice != null) StatsNotice.Text = EndNote ?? StatsManager.Note(read) ?? "";
        SetCompletedDots();
        YouLostText.Text = ColumnsCompletedCount.ToString(CultureInfo.InvariantCulture) + " of 11 Piles Completed!";
        YouWinText.GameObject.SetShown(DidPlayerWin);
        YouLostText.GameObject.SetShown(!DidPlayerWin);
        GamesPlayed.Text = StatsManager.GamesPlayed.ToString(CultureInfo.InvariantCulture);
        GamesWon.Text = StatsManager.GamesWon.ToString(CultureInfo.InvariantCulture);
        ColumnsCompleted.Text = StatsManager.ColumnsCompleted.ToString(CultureInfo.InvariantCulture);
        TotalSets.Text = StatsManager.TotalSets.ToString(CultureInfo.InvariantCulture);
        TotalRuns.Text = StatsManager.TotalRuns.ToString(CultureInfo.InvariantCulture);
        AverageColumnsCount = StatsManager.GamesPlayed == 0 ? 0f : (float)StatsManager.ColumnsCompleted / StatsManager.GamesPlayed;
        AverageColumnsText.Text = "(" + AverageColumnsCount.ToString("F2", CultureInfo.CurrentCulture) + " avg)";
    }

    public void SetCompletedDots()
    {
        ClearAllDots();
        for (int i = 0; i < ColumnsCompletedCount && i < Dots.Length; i++) Dots[i].SetDot();
    }

    public void ClearAllDots()
    {
        foreach (var d in Dots) d.ClearDot();
    }

    public void SetDot(int dotIndex)
    {
        ClearAllDots();
        if (dotIndex >= 0 && dotIndex < Dots.Length) Dots[dotIndex].SetDot();
    }

    public void OnPlayAgain()
    {
        StartRoutine(DismissGameOverView(0));
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 1);
    }

    public void OnPlayNewPuzzle()
    {
        StartRoutine(DismissGameOverView(0));
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        Runtime.Preferences.SetString(PreferenceKeys.ReplayPuzzle, "");
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
    }

    public void OnReturnToMainMenu() => StartRoutine(DismissGameOverView(1));

    public IEnumerator DismissGameOverView(int nextScene)
    {
        OnLeave?.Invoke();
        var destination = GameObject.Position + new Vector3(0, 2300, 0);
        for (var s = Slide.To(GameObject, destination, 100f); s.MoveNext();) yield return s.Current;
        if (nextScene == 1)
        {
            Runtime.Scenes.LoadAlone(SceneNames.MenuScene);
        }
        else if (nextScene == 0)
        {
            // Handlers may unsubscribe while they run; the event calls the list as it was raised.
            OnCleanTable?.Invoke();
            Schedule(GetAds, PromotionAfterSeconds);
        }
    }

    public void GetAds() => Runtime.Scenes.LoadAlone(SceneNames.Ads);

    public static string GameCountsText(int undos, int hints) =>
        "This game: " + Count(undos, "undo") + ", " + Count(hints, "hint");

    private static string Count(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");
}
