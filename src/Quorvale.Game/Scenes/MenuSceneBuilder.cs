/*
 * Lays out the menu screen in code and wires its buttons to a MenuViewController. Build creates
 * the controller before the widgets, because the helpers pass its methods as button handlers. Each
 * helper builds one region and returns the objects the controller needs later; Build gathers them
 * into one MenuViews and hands it over through Shows. Escape and keyboard actions come last, since
 * two of them read panels back from the controller. Apart from the home positions the class holds
 * no state, so what is built belongs to the scene passed in.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;

namespace Quorvale.Game.Scenes;

/// <summary>Builds "MenuScene": the felt, the header with the day's counts, the kings, the play
/// buttons, the corner buttons, the statistics panel and the help panel.</summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// These are the centres of the three groups on a canvas 1920 wide, hence x = 960. Children are
    /// placed relative to them: the title, at offset 52, ends up at y = 927. The helpers use just X
    /// and Y.
    /// </summary>
    public static readonly Vector3 HeaderHome = new(960, 875, 0);
    public static readonly Vector3 KingsHome = new(960, 520, 0);
    public static readonly Vector3 ButtonsHome = new(960, 150, 0);

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.Root;
        ScreenUi.Felt(root, rt);

        var menuObject = Ui.Node(root, "Menu", ScreenUi.CenterX, ScreenUi.CenterY);
        var menu = menuObject.AddComponent<MenuViewController>();

        // One list is shared by two helpers: BuildCornerButtons fills it first and BuildDaily
        // appends the Replay button. It must be complete before it goes into MenuViews below.
        var extraButtons = new List<GameObject>();
        var header = BuildHeader(root, rt);
        var kings = BuildKings(root);
        var buttons = BuildButtons(root, menu);
        BuildCornerButtons(root, menu, extraButtons);
        var chart = BuildDaily(root, menu, extraButtons);
        var stats = BuildStatsPanel(root, menu);
        var help = BuildHelp(root, menu);
        var replay = BuildReplayDialog(root, menu);
        // The numbers into stats.Values follow the order of the names array in BuildStatsPanel.
        // Inserting or moving a name there shifts the labels, so these indexes must change with
        // it; index 2, for example, is the label captioned "Piles completed".
        menu.Shows(new MenuViews
        {
            HeaderView = header.View,
            GlobalStatsView = header.Global,
            TotalAttemptsText = header.Attempts,
            TotalCompletionsText = header.Completions,
            CountParts = header.CountParts,
            CountsOffText = header.CountsOff,
            KingsView = kings,
            ButtonView = buttons.View,
            PlayDailyButton = buttons.PlayDaily,
            NewPuzzleButton = buttons.NewPuzzle,
            ContinueButton = buttons.Continue,
            ExtraButtons = extraButtons,
            TodaysChart = chart,
            StatsPanel = stats.Panel,
            GamesPlayed = stats.Values[0],
            GamesWon = stats.Values[1],
            ColumnsCompleted = stats.Values[2],
            TotalSets = stats.Values[3],
            TotalRuns = stats.Values[4],
            AverageColumnsText = stats.Values[5],
            CurrentStreakText = stats.Values[6],
            BestStreakText = stats.Values[7],
            BestWinStreakText = stats.Values[8],
            ParReachedText = stats.Values[9],
            WinRateText = stats.WinRate,
            Calendar = stats.Calendar,
            StatsNotice = stats.Notice,
            HelpController = help,
            ReplayDialog = replay,
        });
        // Both panels are read back from the menu here, so these calls must stay after Shows,
        // which receives them. Escape runs the same handlers as the Close and Back buttons. The
        // replay dialog registers itself in its own helper.
        EscapeTarget.Dialog(menu.StatsPanel, menu.OnClearPressed);
        EscapeTarget.Dialog(menu.HelpController, menu.OnHelpBackButtonPressed);
        // The key shares its handler with the New Puzzle button, so both ways in behave alike.
        ScreenKeys.Of(scene).OnNewPuzzle = menu.OnPlayRandomPuzzlePressed;
    }

    /// <summary>
    /// The panel carries two alternative contents in the same place: the counts, whose captions and
    /// numbers are collected in CountParts so they can be switched together, and the CountsOff
    /// hint. It starts with the counts visible and the hint hidden. A new label in the counts row
    /// must also join the parts list, or it will not switch with the rest.
    /// </summary>
    private static (GameObject View, GameObject Global, Label Attempts, Label Completions, List<GameObject> CountParts, Label CountsOff) BuildHeader(GameObject root, Runtime rt)
    {
        var header = Ui.Node(root, "HeaderView", HeaderHome.X, HeaderHome.Y);
        // The shadow is the same text moved 4 right and 6 down (46 against 52). It is added before
        // the gold title so that the title is drawn over it; a change of wording or size has to be
        // made in both lines.
        Ui.Text(header, "Title shadow", 4, 46, 1400, 150, "Quorvale Solitaire", 112, Color4.Black.WithAlpha(0.35f), bold: true);
        Ui.Text(header, "Title", 0, 52, 1400, 150, "Quorvale Solitaire", 112, Palette.AccentGold, bold: true);
        // The date is formatted once, while the scene is built, in the player's culture. Nothing
        // in this builder refreshes it, so a menu left open past midnight keeps the text made
        // here.
        var date = rt.Clock.Now.ToString("dddd, d MMMM yyyy", CultureInfo.CurrentCulture);
        Ui.Text(header, "Date", 0, -40, 1200, 50, date, 38, Palette.TextPrimary);

        var global = Ui.Panel(header, "GlobalStatsView", 0, -112, 860, 74, Palette.PanelDarkTranslucent, 37);
        global.GetRequiredComponent<RoundedRect>().HitTarget = false;
        var parts = new List<GameObject>();
        parts.Add(Ui.Text(global, "Today caption", -300, 0, 220, 60, "Today:", 34, Palette.TextMuted, TextAlign.Right, bold: true).GameObject);
        // The dash stands in the place of a number until a count is set, so an unknown count does
        // not read as zero.
        var attempts = Ui.Text(global, "TotalAttempts", -120, 0, 130, 60, "-", 40, Palette.AccentGold, TextAlign.Right, bold: true);
        parts.Add(attempts.GameObject);
        parts.Add(Ui.Text(global, "Attempts caption", 50, 0, 160, 60, "played", 34, Palette.TextPrimary, TextAlign.Left).GameObject);
        var completions = Ui.Text(global, "TotalCompletions", 200, 0, 130, 60, "-", 40, Palette.AccentGold, TextAlign.Right, bold: true);
        parts.Add(completions.GameObject);
        parts.Add(Ui.Text(global, "Completions caption", 360, 0, 140, 60, "won", 34, Palette.TextPrimary, TextAlign.Left).GameObject);
        var countsOff = Ui.Text(global, "CountsOff", 0, 0, 820, 60, SettingsController.NoServerHint, 30, Palette.TextMuted);
        countsOff.GameObject.Hide();
        return (header, global, attempts, completions, parts, countsOff);
    }

    private static GameObject BuildKings(GameObject root)
    {
        var kings = Ui.Node(root, "KingsView", KingsHome.X, KingsHome.Y);
        // Array order is the order from left to right: a joker, five kings, a joker. The entry at
        // index 3 lands in the middle, at the top of the arc.
        int[] cards = [ScreenArt.JokerOffset(0), ScreenArt.Offset(0, 13), ScreenArt.Offset(1, 13), ScreenArt.Offset(4, 13), ScreenArt.Offset(2, 13), ScreenArt.Offset(3, 13), ScreenArt.JokerOffset(1)];
        const float w = 200, h = 280, pitch = 140;
        for (int i = 0; i < cards.Length; i++)
        {
            // t counts cards from the middle, so seven cards run from -3 to 3. The parabola puts
            // the middle card at (0, 0) and the outer ones at x = ±420, y = -81. Cards are 200
            // wide but only 140 apart, so neighbours overlap by 60. The widest point is 960 + 420
            // + 100 = 1480, and the last shadow adds 5; the chart in BuildDaily is placed to clear
            // this.
            float t = i - (cards.Length - 1) / 2f;
            float x = t * pitch, y = -t * t * 9;
            // Each shadow is added after the previous card and before its own, so it falls on the
            // neighbour to the left and lies beneath the card it belongs to.
            var shadow = Ui.Panel(kings, "King shadow " + i, x + 5, y - 8, w, h, Color4.Black.WithAlpha(0.3f), 16);
            shadow.GetRequiredComponent<RoundedRect>().HitTarget = false;
            Ui.Picture(kings, "King " + i, x, y, CardArt.Face(cards[i]), w, h).HitTarget = false;
        }
        return kings;
    }

    /// <summary>
    /// The daily button spans -550 to 50 and New Puzzle 100 to 560, so the pair is centred on 5;
    /// that is why Continue sits at x = 5 and not at 0. Continue is returned as an object, not a
    /// Button, because it is shown and hidden as a whole.
    /// </summary>
    private static (GameObject View, Button PlayDaily, Button NewPuzzle, GameObject Continue) BuildButtons(GameObject root, MenuViewController menu)
    {
        var buttons = Ui.Node(root, "ButtonView", ButtonsHome.X, ButtonsHome.Y);
        var daily = Ui.Button(buttons, "PlayDailyButton", -250, 0, 600, 120, "Play Today's Puzzle", menu.OnPlayButtonPressed, Palette.AccentGold, Palette.TextDark, 48);
        var newPuzzle = Ui.Button(buttons, "MenuNewPuzzleButton", 330, 0, 460, 120, "New Puzzle", menu.OnPlayRandomPuzzlePressed, fontSize: 48);
        var continueButton = Ui.Button(buttons, "ContinueButton", 5, 110, 560, 70, "Continue", menu.OnContinuePressed, Palette.AccentGold, Palette.TextDark, 34).GameObject;
        // Continue starts hidden, so it takes a later decision by the menu to offer it.
        continueButton.Hide();
        return (buttons, daily, newPuzzle, continueButton);
    }

    /// <summary>
    /// Positions here are on the root, not inside a group. In the top row Statistics covers x 30 to
    /// 270 and Help 300 to 500, Replay from BuildDaily follows at 530 to 770, and Quit and Settings
    /// take 1450 to 1630 and 1650 to 1890. The root must already belong to a scene, because its
    /// runtime's platform is read to decide on Quit.
    /// </summary>
    private static void BuildCornerButtons(GameObject root, MenuViewController menu, List<GameObject> extraButtons)
    {
        extraButtons.Add(Ui.Button(root, "StatsButton", 150, 1032, 240, 64, "Statistics", menu.OnShowStatsPressed, fontSize: 34).GameObject);
        extraButtons.Add(Ui.Button(root, "HelpButton", 400, 1032, 200, 64, "Help", menu.OnHelpPressed, fontSize: 34).GameObject);
        extraButtons.Add(Ui.Button(root, "MenuSettingsButton", 1770, 1032, 240, 64, "Settings", menu.OnShowSettings, fontSize: 34).GameObject);
        // A phone's apps are not quit from inside; a desktop program is.
        if (root.Scene!.Runtime.Platform == Platform.Desktop)
            extraButtons.Add(Ui.Button(root, "QuitButton", 1540, 1032, 180, 64, "Quit", menu.OnQuitPressed, fontSize: 34).GameObject);
    }

    private static (GameObject Panel, Label[] Values, Label WinRate, HistoryCalendarView Calendar, Label Notice) BuildStatsPanel(GameObject root, MenuViewController menu)
    {
        // The lifetime totals and the streaks on the left, the calendar of daily puzzles on the right.
        var panel = Ui.Node(root, "StatsPanel", ScreenUi.CenterX, ScreenUi.CenterY);
        // The veil goes in before the dialog so that it darkens the menu and not the dialog
        // itself.
        ScreenUi.Veil(panel, "StatsPanel veil", 0.55f);
        var dialog = ScreenUi.Dialog(panel, "StatsPanel dialog", 0, 0, 1560, 900);
        Ui.Text(dialog, "StatsPanel title", 0, 375, 1400, 80, "Your Statistics", 64, Palette.AccentGold, bold: true);
        // The position in this array is the contract with Build, which picks each value label out
        // by index. The array length also sets the number of rows.
        string[] names = ["Games played", "Games won", "Piles completed", "Sets", "Runs", "Columns per game", "Daily streak", "Best daily streak", "Best win streak", "Par reached"];
        var values = new Label[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows run downwards 56 apart, from 275 to 275 - 56 * 9 = -229. An eleventh row would
            // land at -285 and run into the notice at -300.
            float y = 275 - 56 * i;
            Ui.Text(dialog, "Stat name " + i, -560, y, 420, 54, names[i], 38, Palette.TextMuted, TextAlign.Right);
            // The six totals start at "0", while the streaks and par reached (index 6 and up)
            // start empty.
            values[i] = Ui.Text(dialog, "Stat value " + i, -150, y, 360, 54, i < 6 ? "0" : "", 44, Palette.TextPrimary, TextAlign.Left, bold: true);
        }
        // Games played, won, piles completed, sets, runs, columns per game, the three streaks and par reached.
        var winRate = Ui.Text(dialog, "WinRate", -10, 275 - 62, 260, 58, "", 34, Palette.TextMuted, TextAlign.Left);
        // Row 5 is an average, so its text replaces the "0" given in the loop. The index has to
        // follow "Columns per game" if the names are reordered.
        values[5].Text = "(0.00 avg)";
        values[5].Color = Palette.AccentGold;
        Ui.Text(dialog, "Calendar title", 400, 275, 640, 50, "Daily puzzles, last 8 weeks", 36, Palette.TextMuted, bold: true);
        var calendar = ChartBuilders.Calendar(dialog, "Calendar", 430, 20, 58, 8);
        // The notice starts empty and keeps its place between the last row and the Close button,
        // so a message does not shift the layout.
        var notice = Ui.Text(dialog, "StatsNotice", 0, -300, 1400, 40, "", 26, Palette.ButtonDanger);
        Ui.Button(dialog, "StatsCloseButton", 0, -370, 320, 90, "Close", menu.OnClearPressed, Palette.AccentGold, Palette.TextDark, 42);
        // The panel is hidden only as a whole, so showing this one object brings back the veil,
        // the dialog and the calendar together.
        panel.Hide();
        return (panel, values, winRate, calendar, notice);
    }

    /// <summary>Today's chart beside the kings and the replay button, under the panels.</summary>
    private static DayChartView BuildDaily(GameObject root, MenuViewController menu, List<GameObject> extraButtons)
    {
        // Clear of the fan of kings (its right edge near 1485) and of the window's edge, with room
        // between the two-digit column numbers.
        var chart = ChartBuilders.DayChart(root, "MenuTodaysChart", 1705, 560, 350, 380, "Today's players", 20, 19);
        // The backing is 20 larger than the chart in both directions, which leaves a margin of 10
        // on each side. It spans x 1520 to 1890, clear of the fan's edge at 1485.
        var backing = Ui.Panel(chart.GameObject, "MenuTodaysChart backing", 0, 0, 370, 400, Palette.PanelDarkTranslucent, 24);
        backing.GetRequiredComponent<RoundedRect>().HitTarget = false;
        // The backing is added to a chart that already has its contents, so it is moved to the
        // first place among the children; left last, it would be drawn over the bars.
        backing.SetSiblingIndex(0);
        extraButtons.Add(Ui.Button(root, "ReplayButton", 650, 1032, 240, 64, "Replay", menu.OnReplayPressed, fontSize: 34).GameObject);
        return chart;
    }

    private static ReplayDialogController BuildReplayDialog(GameObject root, MenuViewController menu)
    {
        var panel = Ui.Node(root, "ReplayDialog", ScreenUi.CenterX, ScreenUi.CenterY);
        ScreenUi.Veil(panel, "ReplayDialog veil", 0.55f);
        var dialog = ScreenUi.Dialog(panel, "ReplayDialog box", 0, 0, 1120, 560);
        Ui.Text(dialog, "Replay title", 0, 200, 1000, 70, "Replay a Puzzle", 56, Palette.AccentGold, bold: true);
        Ui.Text(dialog, "Replay hint", 0, 115, 1040, 50, "Type a puzzle number, or the date of a past daily like 2026-12-20.", 32, Palette.TextPrimary);
        Ui.Text(dialog, "Replay note", 0, 65, 1040, 44, "Replays count in your history, not in your streak.", 28, Palette.TextMuted);
        var field = Ui.Panel(dialog, "Replay field", 0, -25, 520, 90, Palette.ButtonSecondaryPressed, 16);
        field.GetRequiredComponent<RoundedRect>().HitTarget = false;
        var typed = Ui.Text(field, "Replay typed", 0, 0, 500, 80, "_", 52, Palette.TextPrimary, bold: true);
        var problem = Ui.Text(dialog, "Replay problem", 0, -105, 1040, 44, "", 30, Palette.ButtonDanger);
        // The controller takes the two labels it writes to, so they must exist first, and the
        // buttons below need its methods, so they come after. This dialog's buttons call the
        // replay controller, not the menu.
        var replay = panel.AddComponent(new ReplayDialogController { Menu = menu, Field = typed, Problem = problem });
        Ui.Button(dialog, "Replay play", -170, -200, 300, 90, "Play", replay.OnPlayPressed, Palette.AccentGold, Palette.TextDark, 40);
        Ui.Button(dialog, "Replay cancel", 170, -200, 300, 90, "Cancel", replay.Close, fontSize: 40);
        panel.Hide();
        // Escape closes the dialog the way Cancel does. IsOpen is passed along as a condition,
        // which the statistics and help panels do without.
        EscapeTarget.Dialog(panel, replay.Close, () => replay.IsOpen);
        return replay;
    }

    /// <summary>
    /// Unlike the other two panels, help is not hidden but parked 5000 to the right, at x = 5960,
    /// beyond the 1920 wide screen. It becomes visible only when the returned node is moved, and
    /// the veil and dialog travel with it as its children.
    /// </summary>
    private static GameObject BuildHelp(GameObject root, MenuViewController menu)
    {
        var help = Ui.Node(root, "HelpPanel", ScreenUi.CenterX + 5000, ScreenUi.CenterY);
        ScreenUi.Veil(help, "HelpPanel veil", 0.55f);
        var dialog = ScreenUi.Dialog(help, "HelpPanel dialog", 0, 0, 1440, 900);
        Ui.Text(dialog, "Help title", 0, 370, 1300, 80, "How to Play", 64, Palette.AccentGold, bold: true);
        string[] lines =
        [
            "Complete all eleven columns. A column is complete when its",
            "cards form books: sets of one value, or runs of one suit in",
            "descending order, three cards or more.",
            "Tap the drawn card, then a column card to swap them; the",
            "replaced card leaves play. Tap the pile to draw the next card.",
            "Tap two cards of one column to move a card; double-tap to sort.",
            "In a column of N cards the N is wild; jokers are wild everywhere.",
        ];
        // Lines are 64 apart, so the seventh sits at 260 - 384 = -124. The buttons begin at -312,
        // which leaves room for two more lines before the text meets them.
        for (int i = 0; i < lines.Length; i++)
            Ui.Text(dialog, "Help line " + i, 0, 260 - 64 * i, 1320, 56, lines[i], 38, Palette.TextPrimary, TextAlign.Center);
        Ui.Button(dialog, "HelpTutorialButton", -220, -360, 380, 96, "Tutorial", menu.OnHelpTutorialButtonPressed, Palette.AccentGold, Palette.TextDark, 42);
        Ui.Button(dialog, "HelpBackButton", 220, -360, 380, 96, "Back", menu.OnHelpBackButtonPressed, fontSize: 42);
        return help;
    }
}
