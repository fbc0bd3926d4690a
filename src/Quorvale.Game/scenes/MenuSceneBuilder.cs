/*
 * Builds the menu's object tree under the scene root and connects it to one MenuViewController.
 * Build lays the felt and creates the controller first, because the section builders that follow
 * give its methods to their buttons as handlers and store the nodes and labels they make in its
 * members. Those stored references are how the controller later reaches the texts and panels. The
 * sections share only the root and the controller, and y grows upward throughout.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Builds "MenuScene": the felt, the header with the day's counts, the kings, the play
/// buttons, the corner buttons, the statistics panel and the help panel.</summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Positions of the three section nodes under the root. Children are placed relative to them,
    /// so the title at (0, 52) lands at (960, 927). Only X and Y are used here.
    /// </summary>
    public static readonly Vector3 HeaderHome = new(960, 875, 0);
    public static readonly Vector3 KingsHome = new(960, 520, 0);
    public static readonly Vector3 ButtonsHome = new(960, 150, 0);

    /// <summary>
    /// Meant for a fresh scene: nothing already present is looked for or removed, so a second call
    /// would add a second controller and a second set of nodes.
    /// </summary>
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.Root;
        ScreenUi.Felt(root, rt);

        var menuObject = Ui.Node(root, "Menu", ScreenUi.CenterX, ScreenUi.CenterY);
        var menu = menuObject.AddComponent<MenuViewController>();

        BuildHeader(root, menu, rt);
        BuildKings(root, menu);
        BuildButtons(root, menu);
        BuildCornerButtons(root, menu);
        BuildStatsPanel(root, menu);
        BuildHelp(root, menu);
    }

    private static void BuildHeader(GameObject root, MenuViewController menu, Runtime rt)
    {
        var header = Ui.Node(root, "HeaderView", HeaderHome.X, HeaderHome.Y);
        Ui.Text(header, "Title shadow", 4, 46, 1400, 150, "Quorvale Solitaire", 112, Color4.Black.WithAlpha(0.35f), bold: true);
        Ui.Text(header, "Title", 0, 52, 1400, 150, "Quorvale Solitaire", 112, Palette.AccentGold, bold: true);
        // Formatted once, in the player's culture, and not updated by this builder, so a menu left
        // open past midnight keeps the old date unless something else rewrites it.
        var date = rt.Clock.Now.ToString("dddd, d MMMM yyyy", CultureInfo.CurrentCulture);
        Ui.Text(header, "Date", 0, -40, 1200, 50, date, 38, Palette.TextPrimary);

        var global = Ui.Panel(header, "GlobalStatsView", 0, -112, 860, 74, Palette.PanelDarkTranslucent, 37);
        global.GetRequiredComponent<RoundedRect>().HitTarget = false;
        // CountParts gathers the three captions and two numbers so they can be switched as a
        // group. CountsOffText stays out of the list because it occupies the same space, and it
        // starts hidden.
        menu.CountParts.Add(Ui.Text(global, "Today caption", -300, 0, 220, 60, "Today:", 34, Palette.TextMuted, TextAlign.Right, bold: true).GameObject);
        menu.TotalAttemptsText = Ui.Text(global, "TotalAttempts", -120, 0, 130, 60, "-", 40, Palette.AccentGold, TextAlign.Right, bold: true);
        menu.CountParts.Add(menu.TotalAttemptsText.GameObject);
        menu.CountParts.Add(Ui.Text(global, "Attempts caption", 30, 0, 160, 60, "played", 34, Palette.TextPrimary, TextAlign.Left).GameObject);
        menu.TotalCompletionsText = Ui.Text(global, "TotalCompletions", 200, 0, 130, 60, "-", 40, Palette.AccentGold, TextAlign.Right, bold: true);
        menu.CountParts.Add(menu.TotalCompletionsText.GameObject);
        menu.CountParts.Add(Ui.Text(global, "Completions caption", 345, 0, 140, 60, "won", 34, Palette.TextPrimary, TextAlign.Left).GameObject);
        menu.CountsOffText = Ui.Text(global, "CountsOff", 0, 0, 820, 60, "Today's counts are off: no score server", 34, Palette.TextMuted);
        menu.CountsOffText.GameObject.Hide();
        menu.GlobalStatsView = global;
        menu.HeaderView = header;
    }

    private static void BuildKings(GameObject root, MenuViewController menu)
    {
        var kings = Ui.Node(root, "KingsView", KingsHome.X, KingsHome.Y);
        // Jokers at both ends, the five suits' cards of rank 13 between them, with suit 4 in the
        // middle. The layout below follows the array's length.
        int[] cards = [ScreenArt.JokerOffset(0), ScreenArt.Offset(0, 13), ScreenArt.Offset(1, 13), ScreenArt.Offset(4, 13), ScreenArt.Offset(2, 13), ScreenArt.Offset(3, 13), ScreenArt.JokerOffset(1)];
        const float w = 200, h = 280, pitch = 150;
        for (int i = 0; i < cards.Length; i++)
        {
            // t is the distance from the middle card, -3 to 3 for seven cards. x then runs from
            // -450 to 450, and y drops with the square of t, from 0 in the middle to -81 at the
            // ends, which gives the arch. The pitch is less than the card width, so neighbours
            // overlap by 50.
            float t = i - (cards.Length - 1) / 2f;
            float x = t * pitch, y = -t * t * 9;
            var shadow = Ui.Panel(kings, "King shadow " + i, x + 5, y - 8, w, h, Color4.Black.WithAlpha(0.3f), 16);
            shadow.GetRequiredComponent<RoundedRect>().HitTarget = false;
            Ui.Picture(kings, "King " + i, x, y, CardArt.Face(cards[i]), w, h).HitTarget = false;
        }
        menu.KingsView = kings;
    }

    private static void BuildButtons(GameObject root, MenuViewController menu)
    {
        var buttons = Ui.Node(root, "ButtonView", ButtonsHome.X, ButtonsHome.Y);
        Ui.Button(buttons, "PlayDailyButton", -250, 0, 600, 120, "Play Today's Puzzle", menu.OnPlayButtonPressed, Palette.AccentGold, Palette.TextDark, 48);
        Ui.Button(buttons, "MenuNewPuzzleButton", 330, 0, 460, 120, "New Puzzle", menu.OnPlayRandomPuzzlePressed, fontSize: 48);
        menu.ButtonView = buttons;
    }

    private static void BuildCornerButtons(GameObject root, MenuViewController menu)
    {
        // These hang directly on the root, so their coordinates are scene positions, and
        // ExtraButtons is the only handle the controller gets to them.
        menu.ExtraButtons.Add(Ui.Button(root, "StatsButton", 150, 1032, 240, 64, "Statistics", menu.OnShowStatsPressed, fontSize: 34).GameObject);
        menu.ExtraButtons.Add(Ui.Button(root, "HelpButton", 400, 1032, 200, 64, "Help", menu.OnHelpPressed, fontSize: 34).GameObject);
        menu.ExtraButtons.Add(Ui.Button(root, "MenuSettingsButton", 1770, 1032, 240, 64, "Settings", menu.OnShowSettings, fontSize: 34).GameObject);
    }

    private static void BuildStatsPanel(GameObject root, MenuViewController menu)
    {
        var panel = Ui.Node(root, "StatsPanel", ScreenUi.CenterX, ScreenUi.CenterY);
        ScreenUi.Veil(panel, "StatsPanel veil", 0.55f);
        var dialog = ScreenUi.Dialog(panel, "StatsPanel dialog", 0, 0, 920, 760);
        Ui.Text(dialog, "StatsPanel title", 0, 300, 840, 80, "Your Statistics", 64, Palette.AccentGold, bold: true);
        // The order is tied to the assignments after the loop: rows 0 to 4 become the totals
        // ("Sets" shows TotalBooks) and row 5 the average. The values array has a fixed size of
        // six, so a seventh name would run past its end.
        string[] names = ["Games played", "Games won", "Piles completed", "Sets", "Runs", "Piles per game"];
        var values = new Label[6];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows go from 205 down to -155, which leaves room for the notice at -222 and the
            // button at -305.
            float y = 205 - 72 * i;
            Ui.Text(dialog, "Stat name " + i, -140, y, 460, 64, names[i], 42, Palette.TextMuted, TextAlign.Right);
            values[i] = Ui.Text(dialog, "Stat value " + i, 250, y, 260, 64, "0", 48, Palette.TextPrimary, TextAlign.Left, bold: true);
        }
        (menu.GamesPlayed, menu.GamesWon, menu.PilesCompleted, menu.TotalBooks, menu.TotalRuns) = (values[0], values[1], values[2], values[3], values[4]);
        menu.AveragePilesText = values[5];
        menu.AveragePilesText.Text = "(0.00 avg)";
        menu.AveragePilesText.Color = Palette.AccentGold;
        menu.StatsNotice = Ui.Text(dialog, "StatsNotice", 0, -222, 860, 40, "", 26, Palette.ButtonDanger);
        Ui.Button(dialog, "StatsCloseButton", 0, -305, 320, 90, "Close", menu.OnClearPressed, Palette.AccentGold, Palette.TextDark, 42);
        panel.Hide();
        menu.StatsPanel = panel;
    }

    private static void BuildHelp(GameObject root, MenuViewController menu)
    {
        // Parked 5000 to the right instead of being hidden like the statistics panel, so showing
        // it means moving it back by that distance.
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
        // Each entry is its own label with no wrapping relied on, from 260 down to -124. Two more
        // lines would fit above the buttons, whose top edge is at -312; a third would overlap
        // them.
        for (int i = 0; i < lines.Length; i++)
            Ui.Text(dialog, "Help line " + i, 0, 260 - 64 * i, 1320, 56, lines[i], 38, Palette.TextPrimary, TextAlign.Left);
        Ui.Button(dialog, "HelpTutorialButton", -220, -360, 380, 96, "Tutorial", menu.OnHelpTutorialButtonPressed, Palette.AccentGold, Palette.TextDark, 42);
        Ui.Button(dialog, "HelpBackButton", 220, -360, 380, 96, "Back", menu.OnHelpBackButtonPressed, fontSize: 42);
        menu.HelpController = help;
    }
}
