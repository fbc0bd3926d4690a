using Quorvale.Engine.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Game.Screens;

/// <summary>What the menu scene's builder makes for the <see cref="MenuViewController"/>: the
/// header with the day's counts, the kings, the play buttons, the corner buttons, the statistics
/// and help panels, today's chart and the replay dialog. The controller is built first (the views'
/// buttons call it) and takes them all at once (<see cref="MenuViewController.Shows"/>).</summary>
public sealed class MenuViews
{
    public required GameObject HeaderView { get; init; }
    public required GameObject GlobalStatsView { get; init; }
    public required Label TotalAttemptsText { get; init; }
    public required Label TotalCompletionsText { get; init; }

    /// <summary>The header's parts that show the counts, and the line shown instead when they are off.</summary>
    public required List<GameObject> CountParts { get; init; }
    public Label? CountsOffText { get; init; }

    public required GameObject KingsView { get; init; }
    public required GameObject ButtonView { get; init; }
    public Button? PlayDailyButton { get; init; }
    public Button? NewPuzzleButton { get; init; }

    /// <summary>Shown while an unfinished game waits to be continued.</summary>
    public GameObject? ContinueButton { get; init; }

    /// <summary>The buttons along the top edge, which leave with the header.</summary>
    public required IReadOnlyList<GameObject> ExtraButtons { get; init; }

    public required GameObject StatsPanel { get; init; }
    public required Label GamesPlayed { get; init; }
    public required Label GamesWon { get; init; }
    public required Label ColumnsCompleted { get; init; }
    public required Label TotalSets { get; init; }
    public required Label TotalRuns { get; init; }
    public required Label AverageColumnsText { get; init; }

    /// <summary>The share of games won, beside the games won.</summary>
    public Label? WinRateText { get; init; }
    public Label? CurrentStreakText { get; init; }
    public Label? BestStreakText { get; init; }
    public Label? BestWinStreakText { get; init; }

    /// <summary>How often the player reached par, on the statistics panel.</summary>
    public Label? ParReachedText { get; init; }
    public HistoryCalendarView? Calendar { get; init; }

    /// <summary>A line on the statistics panel for a damaged statistics file; empty otherwise.</summary>
    public Label? StatsNotice { get; init; }

    public required GameObject HelpController { get; init; }
    public DayChartView? TodaysChart { get; init; }
    public ReplayDialogController? ReplayDialog { get; init; }
}
