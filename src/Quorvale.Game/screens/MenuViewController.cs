using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The main menu: the header, the kings view and the play buttons slide in; the daily puzzle, a
/// new puzzle and the settings are reached after they have slid out again. Shows the lifetime
/// statistics, the day's counts from the score server and the help panel. On the very first run
/// it hands over to the tutorial instead.
/// </summary>
public sealed class MenuViewController : Behaviour, IDayCountsView
{
    public Label gamesPlayed = null!;
    public Label gamesWon = null!;
    public Label pilesCompleted = null!;
    public Label totalBooks = null!;
    public Label totalRuns = null!;
    public Label averagePilesText = null!;
    public Label totalAttemptsText = null!;
    public Label totalCompletionsText = null!;
    public GameObject statsPanel = null!;
    public GameObject globalStatsView = null!;
    public GameObject headerView = null!;
    public GameObject kingsView = null!;
    public GameObject ButtonView = null!;
    public List<GameObject> extraButtons = new();
    public GameObject helpController = null!;
    public int nextState;
    public int playButtonReady;
    public int totalHiddenViews;
    public bool tutorialView;
    public StatsManager? statsManager;

    /// <summary>A line on the statistics panel for a damaged statistics file; empty otherwise.</summary>
    public Label? statsNotice;

    /// <summary>The score-server client of the day's counts; made on first use.</summary>
    public ScoreServerClient? scoreServer;

    public const float HeaderTravel = 1000, HeaderStep = 30;
    public const float KingsTravel = 1000, KingsStep = 30;
    public const float ButtonsTravelIn = 2500, ButtonsTravelOut = 3000, ButtonsStep = 100;

    private readonly List<RoutineHandle> entryMotions = new();
    private bool leaving;
    private bool shownNormally;

    /// <summary>Whether a leave button has been pressed; later presses are ignored.</summary>
    public bool IsLeaving => leaving;

    protected override void Start()
    {
        tutorialView = Runtime.Preferences.GetInt(PreferenceKeys.tutorialView) == 1;
        if (!tutorialView)
        {
            Runtime.Preferences.SetInt(PreferenceKeys.tutorialView, 1);
            Runtime.Scenes.LoadAlone(SceneNames.Tutorial2);
            return;
        }
        shownNormally = true;
        hideAllViews();
        playButtonReady = 0;
        StartRoutine(getTodayStats());
        entryMotions.Add(StartRoutine(displayHeaderView(headerView)));
        entryMotions.Add(StartRoutine(displayKingsView(kingsView)));
        entryMotions.Add(StartRoutine(displayPlayButtonView(ButtonView)));
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (focused && shownNormally) StartRoutine(getTodayStats());
    }

    // ---- the day's counts ---------------------------------------------------------------------

    public IEnumerator getTodayStats() => (scoreServer ??= new ScoreServerClient(Runtime)).getTodayStats(this);

    public bool processStats(string[] data) => (scoreServer ??= new ScoreServerClient(Runtime)).processStats(data, this);

    public void hideGlobalStats() => globalStatsView.Hide();

    public void setCounts(string attempts, string completions)
    {
        totalAttemptsText.Text = attempts;
        totalCompletionsText.Text = completions;
    }

    // ---- buttons ------------------------------------------------------------------------------

    public void onPlayButtonPressed()
    {
        if (playButtonReady != 3 || leaving) return;
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 1);
        leave(0);
    }

    public void onPlayRandomPuzzlePressed()
    {
        if (leaving) return;
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
        leave(0);
    }

    public void onShowSettings()
    {
        if (leaving) return;
        Runtime.Preferences.SetInt(PreferenceKeys.settingsFromMenu, 1);
        leave(1);
    }

    public void onShowStatsPressed()
    {
        statsPanel.Position = GameObject.Position;
        statsManager = new StatsManager(Runtime);
        var read = statsManager.retrieveStats();
        gamesPlayed.Text = statsManager.gamesPlayed.ToString(CultureInfo.InvariantCulture);
        gamesWon.Text = statsManager.gamesWon.ToString(CultureInfo.InvariantCulture);
        pilesCompleted.Text = statsManager.pilesCompleted.ToString(CultureInfo.InvariantCulture);
        totalBooks.Text = statsManager.totalBooks.ToString(CultureInfo.InvariantCulture);
        totalRuns.Text = statsManager.totalRuns.ToString(CultureInfo.InvariantCulture);
        float average = statsManager.gamesPlayed == 0 ? 0f : (float)statsManager.pilesCompleted / statsManager.gamesPlayed;
        averagePilesText.Text = "(" + average.ToString("F2", CultureInfo.CurrentCulture) + " avg)";
        if (statsNotice != null) statsNotice.Text = StatsManager.Note(read) ?? "";
        statsPanel.Show();
    }

    public void onClearPressed() => statsPanel.Hide();

    public void onHelpPressed()
    {
        helpController.SetSiblingIndex(5000);
        helpController.Position = GameObject.Position;
    }

    public void onHelpBackButtonPressed() => helpController.Position += new Vector3(5000, 0, 0);

    public void onHelpTutorialButtonPressed() => Runtime.Scenes.LoadAlone(SceneNames.Tutorial2);

    // ---- entering and leaving -----------------------------------------------------------------

    /// <summary>Puts the three views off their home positions; the extra buttons stay.</summary>
    public void hideAllViews()
    {
        headerView.Position += new Vector3(0, HeaderTravel, 0);
        kingsView.Position -= new Vector3(0, KingsTravel, 0);
        ButtonView.Position -= new Vector3(ButtonsTravelIn, 0, 0);
    }

    private void leave(int next)
    {
        leaving = true;
        // An entry motion still on its way would pull its view back while the exit pushes it
        // away; the exit starts from wherever the views are.
        foreach (var h in entryMotions) StopRoutine(h);
        entryMotions.Clear();
        totalHiddenViews = 0;
        nextState = next;
        StartRoutine(hideHeaderView(headerView));
        StartRoutine(hideKingsView(kingsView));
        StartRoutine(hidePlayButtonView(ButtonView));
    }

    public void launchGame()
    {
        totalHiddenViews += 1;
        if (totalHiddenViews < 3) return;
        if (nextState == 1) Runtime.Scenes.LoadAlone(SceneNames.Settings);
        else if (nextState == 0) Schedule(nameof(playNow), 0.1);
    }

    public void playNow() => Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);

    public IEnumerator displayHeaderView(GameObject view) => slide(view, new Vector3(0, -HeaderTravel, 0), HeaderStep, entered, null);

    public IEnumerator displayKingsView(GameObject view) => slide(view, new Vector3(0, KingsTravel, 0), KingsStep, entered, null);

    public IEnumerator displayPlayButtonView(GameObject view) => slide(view, new Vector3(ButtonsTravelIn, 0, 0), ButtonsStep, entered, null);

    public IEnumerator hideHeaderView(GameObject view) => slide(view, new Vector3(0, HeaderTravel, 0), HeaderStep, launchGame, extraButtons);

    public IEnumerator hideKingsView(GameObject view) => slide(view, new Vector3(0, -KingsTravel, 0), KingsStep, launchGame, null);

    public IEnumerator hidePlayButtonView(GameObject view) => slide(view, new Vector3(-ButtonsTravelOut, 0, 0), ButtonsStep, launchGame, null);

    private void entered() => playButtonReady += 1;

    /// <summary>Moves a view by move steps to its start position plus <paramref name="offset"/>;
    /// followers take a step of the same length towards that same point after each of its steps.</summary>
    private static IEnumerator slide(GameObject view, Vector3 offset, float step, Action onArrival, List<GameObject>? followers)
    {
        var destination = view.Position + offset;
        while (true)
        {
            view.Position = Motion.MoveTowards(view.Position, destination, step);
            if (followers != null)
            {
                foreach (var f in followers) f.Position = Motion.MoveTowards(f.Position, destination, step);
            }
            if (Vector3.Distance(view.Position, destination) < Motion.ArrivalDistance)
            {
                onArrival();
                yield break;
            }
            yield return Wait.Seconds(0.005);
        }
    }
}
