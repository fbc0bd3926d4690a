using System.Globalization;
using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Screens;

/// <summary>The menu's part in the daily puzzle as a shared moment: today's chart, the streaks and
/// the calendar on the statistics panel, and the replay of a puzzle by its number or date.</summary>
public sealed partial class MenuViewController
{
    public DayChartView? TodaysChart => Views.TodaysChart;
    public Label? CurrentStreakText => Views.CurrentStreakText;
    public Label? BestStreakText => Views.BestStreakText;
    public Label? BestWinStreakText => Views.BestWinStreakText;
    public HistoryCalendarView? Calendar => Views.Calendar;
    public Label? ParReachedText => Views.ParReachedText;
    public ReplayDialogController? ReplayDialog => Views.ReplayDialog;

    private readonly List<FinishedGame> _history = new();

    /// <summary>Today's chart, with the player's result of today's daily picked out.</summary>
    public void SetResults(ReadOnlySpan<int> counts)
    {
        if (TodaysChart == null) return;
        var today = DateOnly.FromDateTime(Runtime.Clock.Now);
        FrameHistory.ReadFile(Runtime, _history, out _, out _);
        // The day's result is its first finish; later ones are practice.
        int own = DailyResult.FirstOfDay(_history, today)?.ColumnsCompleted ?? -1;
        TodaysChart.Show(counts, own);
    }

    /// <summary>The streaks and the calendar of the statistics panel, from the history.</summary>
    public void ShowStreaksAndCalendar()
    {
        var today = DateOnly.FromDateTime(Runtime.Clock.Now);
        var state = FrameHistory.ReadFile(Runtime, _history, out _, out bool busy);
        var streaks = Streaks.Measure(_history, today);
        if (CurrentStreakText != null) CurrentStreakText.Text = Days(streaks.Current);
        if (BestStreakText != null) BestStreakText.Text = Days(streaks.BestDaily);
        if (BestWinStreakText != null) BestWinStreakText.Text = streaks.BestWin.ToString(CultureInfo.InvariantCulture);
        Calendar?.Show(_history, today);
        if (ParReachedText != null) ParReachedText.Text = ParRecord.Of(_history).Text;
        var note = busy ? FrameHistory.BusyNote : GameHistory.Note(state);
        if (note != null && StatsNotice != null && StatsNotice.Text.Length == 0) StatsNotice.Text = note;
    }

    /// <summary>The daily button and the new-puzzle button.</summary>
    public Button? PlayDailyButton => Views.PlayDailyButton;
    public Button? NewPuzzleButton => Views.NewPuzzleButton;

    public const string DailyDoneCaption = "Today's Puzzle: Done";

    /// <summary>Once today's daily has its result, the main place offers a new puzzle and the daily
    /// button says it is done (it still plays the puzzle again, as practice).</summary>
    public void ShowDailyDone()
    {
        if (PlayDailyButton == null || NewPuzzleButton == null) return;
        FrameHistory.ReadFile(Runtime, _history, out _, out _);
        if (!DailyResult.DoneToday(_history, DateOnly.FromDateTime(Runtime.Clock.Now))) return;
        var daily = PlayDailyButton.GameObject;
        var fresh = NewPuzzleButton.GameObject;
        (daily.LocalPosition, fresh.LocalPosition) = (fresh.LocalPosition, daily.LocalPosition);
        var dailyPanel = daily.GetRequiredComponent<RoundedRect>();
        var freshPanel = fresh.GetRequiredComponent<RoundedRect>();
        (dailyPanel.Size, freshPanel.Size) = (freshPanel.Size, dailyPanel.Size);
        (dailyPanel.Color, freshPanel.Color) = (freshPanel.Color, dailyPanel.Color);
        var dailyCaption = Ui.CaptionOf(PlayDailyButton);
        var freshCaption = Ui.CaptionOf(NewPuzzleButton);
        (dailyCaption.Color, freshCaption.Color) = (freshCaption.Color, dailyCaption.Color);
        (dailyCaption.Size, freshCaption.Size) = (freshCaption.Size, dailyCaption.Size);
        dailyCaption.Text = DailyDoneCaption;
        dailyCaption.FontSize = 38;
        freshCaption.Text = "Play a New Puzzle";
    }

    public void OnReplayPressed()
    {
        if (IsLeaving) return;
        ReplayDialog?.Open();
    }

    /// <summary>Leaves for the game scene with the chosen puzzle.</summary>
    public void PlayReplay(PuzzleIdentity puzzle)
    {
        if (IsLeaving) return;
        // A replay takes the random puzzle's place: an unfinished one there is replaced by it.
        MenuContinue.AbandonSavedGame(Runtime, SavedGameSlot.Puzzle);
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
        Runtime.Preferences.SetString(PreferenceKeys.ReplayPuzzle, puzzle.ToReplayKey());
        Leave(0);
    }

    private static string Days(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " day" : " days");
}
