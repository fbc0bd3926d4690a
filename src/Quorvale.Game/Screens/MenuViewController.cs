using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Game.Screens;

/// <summary>
/// The main menu: the header, the kings view and the play buttons slide in; the daily puzzle, a
/// new puzzle and the settings are reached after they have slid out again. Shows the lifetime
/// statistics, the day's counts from the score server and the help panel. On the very first run
/// it hands over to the tutorial instead.
/// </summary>
public sealed partial class MenuViewController : Behaviour, IDayCountsView
{
    /// <summary>The game starts this long after the menu's panels have slid away.</summary>
    public const double PlayAfterPanelsSeconds = 0.1;

    public Label GamesPlayed = null!;
    public Label GamesWon = null!;
    public Label ColumnsCompleted = null!;
    public Label TotalSets = null!;
    public Label TotalRuns = null!;
    public Label AverageColumnsText = null!;

    /// <summary>The share of games won, beside the games won.</summary>
    public Label? WinRateText;

    /// <summary>"29% won" in whole percent (rounded down, so 100% only for every game won); "" before any game.</summary>
    public static string WinRate(int won, int played) =>
        played <= 0 ? "" : ((long)Math.Clamp(won, 0, played) * 100 / played).ToString(CultureInfo.InvariantCulture) + "% won";
    public Label TotalAttemptsText = null!;
    public Label TotalCompletionsText = null!;
    public GameObject StatsPanel = null!;
    public GameObject GlobalStatsView = null!;

    /// <summary>The panel's parts that show the counts, and the line shown instead when they are off.</summary>
    public List<GameObject> CountParts = new();
    public Label? CountsOffText;
    public GameObject HeaderView = null!;
    public GameObject KingsView = null!;
    public GameObject ButtonView = null!;
    public List<GameObject> ExtraButtons = new();
    public GameObject HelpController = null!;
    public int NextState;
    public int PlayButtonReady;
    public int TotalHiddenViews;
    public bool TutorialView;
    public StatsManager? StatsManager;

    /// <summary>A line on the statistics panel for a damaged statistics file; empty otherwise.</summary>
    public Label? StatsNotice;

    /// <summary>The score-server client of the day's counts; made on first use.</summary>
    public ScoreServerClient? ScoreServer;

    public const float HeaderTravel = 1000, HeaderStep = 30;
    public const float KingsTravel = 1000, KingsStep = 30;
    public const float ButtonsTravelIn = 2500, ButtonsTravelOut = 3000, ButtonsStep = 100;

    private readonly List<RoutineHandle> _entryMotions = new();
    private float? _countFontSize;
    private bool _leaving;
    private bool _shownNormally;

    /// <summary>Whether a leave button has been pressed; later presses are ignored.</summary>
    public bool IsLeaving => _leaving;

    protected override void Start()
    {
        TutorialView = Runtime.Preferences.GetInt(PreferenceKeys.TutorialView) == 1;
        if (!TutorialView)
        {
            Runtime.Preferences.SetInt(PreferenceKeys.TutorialView, 1);
            Runtime.Scenes.LoadAlone(SceneNames.Tutorial2);
            return;
        }
        _shownNormally = true;
        HideAllViews();
        PlayButtonReady = 0;
        StartRoutine(GetTodayStats());
        _entryMotions.Add(StartRoutine(DisplayHeaderView(HeaderView)));
        _entryMotions.Add(StartRoutine(DisplayKingsView(KingsView)));
        _entryMotions.Add(StartRoutine(DisplayPlayButtonView(ButtonView)));
        var waiting = MenuContinue.ToContinue(Runtime);
        ContinueButton?.SetShown(waiting != null);
        if (waiting != null && ContinueButton?.GetComponent<Button>() is Button shown) Ui.CaptionOf(shown).Text = MenuContinue.Caption(waiting.Puzzle);
        ShowDailyDone();
    }

    /// <summary>Shown while an unfinished game waits to be continued.</summary>
    public GameObject? ContinueButton;

    public void OnContinuePressed()
    {
        if (_leaving || ContinueButton is not { IsShown: true }) return;
        var saved = MenuContinue.ToContinue(Runtime);
        if (saved == null)
        {
            ContinueButton.Hide();
            return;
        }
        // The table's title and mode come from the store when the game scene is built.
        SavedGameResume.TakeOverPuzzle(Runtime.Preferences, saved);
        Leave(0);
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (focused && _shownNormally) StartRoutine(GetTodayStats());
    }

    // ---- the day's counts ---------------------------------------------------------------------

    public IEnumerator GetTodayStats() => (ScoreServer ??= new ScoreServerClient(Runtime)).GetTodayStats(this);

    public bool ProcessStats(string[] data) => (ScoreServer ??= new ScoreServerClient(Runtime)).ProcessStats(data, this);

    public void HideGlobalStats() => GlobalStatsView.Hide();

    public void SetCounts(int attempts, int completions)
    {
        ShowCount(TotalAttemptsText, attempts);
        ShowCount(TotalCompletionsText, completions);
    }

    public void ShowCountsOff()
    {
        foreach (var part in CountParts) part.Hide();
        CountsOffText?.GameObject.Show();
    }

    /// <summary>Puts a count in its label, shrinking the text in the rare case that even the short
    /// form is wider than the label (a wide font), so it never runs into the captions.</summary>
    private void ShowCount(Label label, int count)
    {
        _countFontSize ??= label.FontSize;
        label.Text = CountText.Format(count);
        var width = Runtime.Renderer.MeasureText(label.Text, _countFontSize.Value, label.Bold).X;
        label.FontSize = width > label.Size.X ? _countFontSize.Value * label.Size.X / width : _countFontSize.Value;
    }

    // ---- buttons ------------------------------------------------------------------------------

    public void OnPlayButtonPressed()
    {
        if (PlayButtonReady != 3 || _leaving) return;
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        // Today's daily left unfinished is resumed; one of an earlier day is gone with its day.
        // A random puzzle left unfinished stays for Continue.
        if (SavedGames.Load(Runtime, SavedGameSlot.Daily) is SavedGame daily
            && daily.Puzzle.Date != DateOnly.FromDateTime(Runtime.Clock.Now))
            MenuContinue.AbandonSavedGame(Runtime, SavedGameSlot.Daily);
        Runtime.Preferences.SetString(PreferenceKeys.ReplayPuzzle, "");
        Leave(0);
    }

    public void OnPlayRandomPuzzlePressed()
    {
        if (_leaving) return;
        MenuContinue.AbandonSavedGame(Runtime, SavedGameSlot.Puzzle);
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        Runtime.Preferences.SetString(PreferenceKeys.ReplayPuzzle, "");
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
        Leave(0);
    }

    /// <summary>The quit button: ends the application, as closing its window does.</summary>
    public void OnQuitPressed() => Runtime.RequestQuit();

    public void OnShowSettings()
    {
        if (_leaving) return;
        Runtime.Preferences.SetInt(PreferenceKeys.SettingsFromMenu, 1);
        Leave(1);
    }

    public void OnShowStatsPressed()
    {
        StatsPanel.Position = GameObject.Position;
        StatsManager = new StatsManager(Runtime);
        var read = StatsManager.RetrieveStats();
        GamesPlayed.Text = StatsManager.GamesPlayed.ToString(CultureInfo.InvariantCulture);
        GamesWon.Text = StatsManager.GamesWon.ToString(CultureInfo.InvariantCulture);
        ColumnsCompleted.Text = StatsManager.ColumnsCompleted.ToString(CultureInfo.InvariantCulture);
        TotalSets.Text = StatsManager.TotalSets.ToString(CultureInfo.InvariantCulture);
        TotalRuns.Text = StatsManager.TotalRuns.ToString(CultureInfo.InvariantCulture);
        float average = StatsManager.GamesPlayed == 0 ? 0f : (float)StatsManager.ColumnsCompleted / StatsManager.GamesPlayed;
        AverageColumnsText.Text = "(" + average.ToString("F2", CultureInfo.CurrentCulture) + " avg)";
        if (WinRateText != null) WinRateText.Text = WinRate(StatsManager.GamesWon, StatsManager.GamesPlayed);
        if (StatsNotice != null) StatsNotice.Text = StatsManager.Note(read) ?? "";
        ShowStreaksAndCalendar();
        StatsPanel.Show();
    }

    public void OnClearPressed() => StatsPanel.Hide();

    public void OnHelpPressed()
    {
        HelpController.SetSiblingIndex(Layers.OnTop);
        HelpController.Position = GameObject.Position;
    }

    public void OnHelpBackButtonPressed() => HelpController.Position += new Vector3(5000, 0, 0);

    public void OnHelpTutorialButtonPressed() => Runtime.Scenes.LoadAlone(SceneNames.Tutorial2);

    // ---- entering and leaving -----------------------------------------------------------------

    /// <summary>Puts the three views off their home positions; the extra buttons stay.</summary>
    public void HideAllViews()
    {
        HeaderView.Position += new Vector3(0, HeaderTravel, 0);
        KingsView.Position -= new Vector3(0, KingsTravel, 0);
        ButtonView.Position -= new Vector3(ButtonsTravelIn, 0, 0);
    }

    private void Leave(int next)
    {
        _leaving = true;
        // An entry motion still on its way would pull its view back while the exit pushes it
        // away; the exit starts from wherever the views are.
        foreach (var h in _entryMotions) StopRoutine(h);
        _entryMotions.Clear();
        TotalHiddenViews = 0;
        NextState = next;
        StartRoutine(HideHeaderView(HeaderView));
        StartRoutine(HideKingsView(KingsView));
        StartRoutine(HidePlayButtonView(ButtonView));
    }

    public void LaunchGame()
    {
        TotalHiddenViews += 1;
        if (TotalHiddenViews < 3) return;
        if (NextState == 1) Runtime.Scenes.LoadAlone(SceneNames.Settings);
        else if (NextState == 0) Schedule(PlayNow, PlayAfterPanelsSeconds);
    }

    public void PlayNow() => Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);

    public IEnumerator DisplayHeaderView(GameObject view) => SlideBy(view, new Vector3(0, -HeaderTravel, 0), HeaderStep, Entered, null);

    public IEnumerator DisplayKingsView(GameObject view) => SlideBy(view, new Vector3(0, KingsTravel, 0), KingsStep, Entered, null);

    public IEnumerator DisplayPlayButtonView(GameObject view) => SlideBy(view, new Vector3(ButtonsTravelIn, 0, 0), ButtonsStep, Entered, null);

    public IEnumerator HideHeaderView(GameObject view) => SlideBy(view, new Vector3(0, HeaderTravel, 0), HeaderStep, LaunchGame, ExtraButtons);

    public IEnumerator HideKingsView(GameObject view) => SlideBy(view, new Vector3(0, -KingsTravel, 0), KingsStep, LaunchGame, null);

    public IEnumerator HidePlayButtonView(GameObject view) => SlideBy(view, new Vector3(-ButtonsTravelOut, 0, 0), ButtonsStep, LaunchGame, null);

    private void Entered() => PlayButtonReady += 1;

    /// <summary>Slides a view to its start position plus <paramref name="offset"/>, its followers
    /// along (<see cref="Slide.To"/>), then says it has arrived.</summary>
    private static IEnumerator SlideBy(GameObject view, Vector3 offset, float step, Action onArrival, List<GameObject>? followers)
    {
        for (var s = Slide.To(view, view.Position + offset, step, followers); s.MoveNext();) yield return s.Current;
        onArrival();
    }
}
