/*
 * Builds each panel once, wires its buttons and Escape to the controllers, and returns the ones
 * the game controller needs as a Panels record. Nearly all start from Dialog, which parks a framed
 * panel far above the table together with its press blocker; the yes-or-no dialogs go through
 * Question on top of that. The game object must already carry EndOfGameController, BestGameShow
 * and MoveController, because the builders fetch them as required components. Where a view
 * component needs labels and a button needs that component, the labels come first, then the
 * component, then the handler.
 */
using System.Numerics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Analysis;
using Quorvale.Game.Art;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Screens;
using Quorvale.Game.Screens.Keys;

namespace Quorvale.Game.Scenes;

/// <summary>The panels of the game scene that the controller moves into view: the covering and
/// counting panel, the quit-early dialog, the game-over screen, both overlays and the sort dialog.</summary>
public static class GamePanels
{
    /// <summary>
    /// Parking place for dialogs: centred across the table but far above it. The blocker reaches
    /// one and a half screens up and down from the dialog's centre, so on a canvas 1080 high its
    /// lower edge is at 4000 - 1620 = 2380, well clear of the table.
    /// </summary>
    private static readonly Vector3 OffTable = new(960, 4000, 0);

    /// <summary>The panels the game controller moves into view, for its <see cref="TableViews"/>.</summary>
    public readonly record struct Panels(GameObject SortingView, Label SortingViewText, Label SortingViewCaption, GameObject QuitEarlyView,
        GameOverController GameOver, CardCounterView CardCounter, CardsDealtView CardsDealt, SortColumnViewController SortDialog);

    /// <summary>
    /// Call this after the table's components have been added to the game controller's object. The
    /// end-early dialog and the best-game banner are missing from the result because their own
    /// controllers receive them directly.
    /// </summary>
    public static Panels Build(GameObject overlays, GameController gc, Runtime rt)
    {
        var (sortingView, sortingText, sortingCaption) = BuildSortingView(overlays, gc);
        var quitEarly = BuildQuitEarly(overlays, gc);
        BuildEndEarly(overlays, gc.GameObject.GetRequiredComponent<EndOfGameController>());
        var gameOver = BuildGameOver(overlays, gc);
        var counter = BuildCardCounter(overlays, gc);
        var dealt = BuildCardsDealt(overlays);
        var sort = BuildSortDialog(overlays, gc);
        BuildBestGameBanner(overlays, gc);
        return new Panels(sortingView, sortingText, sortingCaption, quitEarly, gameOver, counter, dealt, sort);
    }

    /// <summary>The line over the table while the best game is shown; Escape there stops the show.</summary>
    private static void BuildBestGameBanner(GameObject parent, GameController gc)
    {
        // BestGameShow owns the banner from here on: it gets the panel and its empty text label,
        // and its Stop is what Escape calls. The banner ignores presses, so it does not block the
        // table behind it.
        var show = gc.GameObject.GetRequiredComponent<BestGameShow>();
        var banner = Ui.Panel(parent, "BestGameBanner", Runtime.CanvasWidth / 2f, 70, 900, 64, Palette.PanelDarkTranslucent, 16);
        banner.GetRequiredComponent<RoundedRect>().HitTarget = false;
        show.ShowBannerIn(banner, Ui.Text(banner, "BestGameBanner text", 0, 0, 880, 60, "", 32, Palette.AccentGold, bold: true));
        banner.Hide();
        EscapeTarget.Dialog(banner, show.Stop);
    }

    /// <summary>A panel with a gold frame. While it is on the screen it takes every press, also
    /// outside its frame: an invisible blocker as wide as three screens lies under its content.</summary>
    private static GameObject Dialog(GameObject parent, string name, float w, float h)
    {
        // The blocker is added before the frame and before any content of the caller, so buttons
        // added later lie over it and still get their presses. Being a child of the panel, it
        // travels with it, and at three screens in each direction it covers the canvas even if the
        // dialog stands up to a full screen away from the middle.
        var o = Ui.Panel(parent, name, OffTable.X, OffTable.Y, w, h, Palette.PanelDark, 32);
        Ui.Panel(o, name + " blocker", 0, 0, Runtime.CanvasWidth * 3, Runtime.CanvasHeight * 3, Color4.Black.WithAlpha(0), 0);
        var frame = Ui.Panel(o, name + " frame", 0, 0, w, h, Palette.AccentGold, 32);
        var ring = frame.GetRequiredComponent<RoundedRect>();
        ring.BorderWidth = 4;
        // The frame is as large as the panel, so it must not be a hit target of its own.
        ring.HitTarget = false;
        return o;
    }

    /// <summary>
    /// The one dialog that is put at the table's centre at once and left unhidden, so the scene
    /// opens covered while the cards are dealt. No Escape action is registered for it here. The
    /// caption reflects the preferences at build time; the label is returned so that it can be
    /// changed for a later deal.
    /// </summary>
    private static (GameObject View, Label Text, Label Caption) BuildSortingView(GameObject parent, GameController gc)
    {
        var view = Dialog(parent, "SortingView", 760, 300);
        view.Position = TableLayout.Center;
        var caption = Ui.Text(view, "SortingView caption", 0, 85, 700, 60, DealCaption(gc.Runtime.Preferences), 40, Palette.TextMuted, bold: true);
        var text = Ui.Text(view, "SortingViewText", 0, -20, 700, 140, "Dealing…", 96, Palette.TextPrimary, bold: true);
        return (view, text, caption);
    }

    /// <summary>What the covering panel says is being dealt: today's puzzle, a replay, the same
    /// puzzle again, or a fresh one.</summary>
    public static string DealCaption(Engine.Storage.Preferences prefs)
    {
        // The order of the tests decides when several preferences are set: daily mode wins over a
        // stored replay, and a replay over the play-again flag. With daily mode at 1 and the
        // play-again flag at 1 the caption is "Today's puzzle".
        if (prefs.GetInt(PreferenceKeys.DailyPuzzleMode) == 1) return "Today's puzzle";
        if (prefs.GetString(PreferenceKeys.ReplayPuzzle).Length > 0) return "A replay";
        return prefs.GetInt(PreferenceKeys.PlayAgainFlag) == 1 ? "The same puzzle again" : "A fresh puzzle";
    }

    /// <summary>
    /// The answers go straight to the game controller; Escape counts as "Keep playing" through
    /// Question.
    /// </summary>
    private static GameObject BuildQuitEarly(GameObject parent, GameController gc) =>
        Question(parent, "QuitEarly", "Leave this game?", "It will not count in your statistics.",
            "Leave", gc.OnYesButtonPressed, gc.OnNoButtonPressed);

    /// <summary>The question before Done ends a game with cards left on the pile.</summary>
    private static void BuildEndEarly(GameObject parent, EndOfGameController endOfGame)
    {
        // The text is left empty because it is the end-of-game controller that words the question;
        // it gets the label together with the view.
        var view = Question(parent, "EndEarly", "End the game now?", "", "End game", endOfGame.OnEndEarlyConfirmed, endOfGame.OnEndEarlyDeclined);
        // The label is looked up by the name Question gives it, the dialog's name plus " text".
        // Changing that pattern in Question, or the name above, makes this required lookup fail.
        endOfGame.AskWith(view, view.FindRequired("EndEarly text").GetRequiredComponent<Label>());
    }

    /// <summary>The question before a new puzzle replaces the game in progress (the N key), built
    /// before the keys that ask it: <paramref name="keys"/> gives them when answered.</summary>
    public static GameObject BuildNewPuzzle(GameObject parent, Func<TableKeys> keys) =>
        Question(parent, "NewPuzzle", "Start a new puzzle?", "This game will not count in your statistics.",
            "New Puzzle", () => keys().OnNewPuzzleConfirmed(), () => keys().OnNewPuzzleDeclined());

    /// <summary>A hidden yes-or-no dialog over the table: "Keep playing" (and Escape) answers no.
    /// Its objects are named after <paramref name="name"/>: "NAMEView", "NAME yes", "NAME no".</summary>
    public static GameObject Question(GameObject parent, string name, string title, string text, string yes, Action onYes, Action onNo)
    {
        // The dialog ends up both hidden and parked off the table, so whoever asks the question
        // has to show it and move it in. The buttons only run the given actions; putting the
        // dialog away again is up to onYes and onNo.
        var view = Dialog(parent, name + "View", 820, 400);
        Ui.Text(view, name + " title", 0, 110, 760, 60, title, 50, Palette.TextPrimary, bold: true);
        Ui.Text(view, name + " text", 0, 35, 760, 50, text, 32, Palette.TextMuted);
        Ui.Button(view, name + " yes", -170, -100, 280, 84, yes, onYes, Palette.AccentGold, Palette.TextDark, 38);
        Ui.Button(view, name + " no", 170, -100, 280, 84, "Keep playing", onNo, fontSize: 38);
        view.Hide();
        // Escape runs the same action as the "Keep playing" button, so both ways of declining
        // leave the same state behind.
        EscapeTarget.Dialog(view, onNo);
        return view;
    }

    /// <summary>
    /// Creates every element the results can need, including ones that exclude each other, and
    /// leaves the choice to GameOverController. The view is parked off the table but, unlike the
    /// yes-or-no dialogs, not hidden.
    /// </summary>
    private static GameOverController BuildGameOver(GameObject parent, GameController gc)
    {
        // The result across the top, the lifetime statistics on the left, today's chart on the
        // right (after a daily puzzle, once the server has answered), the share line and the buttons below.
        var view = Dialog(parent, "GameOverView", 1640, 920);
        view.AddComponent<AudioSource>().Clip = gc.Runtime.Sounds.Load(SoundBank.GameOverFanfare);
        // The winning and the losing headline occupy the same place, so only one of them may be
        // visible at a time. The losing one starts empty and gets its words from the controller.
        var youWin = Ui.Text(view, "YouWin", 0, 385, 1500, 80, "You completed all eleven columns!", 58, Palette.AccentGold, bold: true);
        var youLost = Ui.Text(view, "YouLost", 0, 385, 1500, 80, "", 58, Palette.TextPrimary, bold: true);
        // Eleven dots, 80 apart and centred on the dialog: the first at x -400, the sixth at 0,
        // the last at 400. The array keeps them left to right.
        var dots = new AdDotController[11];
        for (int i = 0; i < 11; i++)
        {
            var dot = Ui.Panel(view, "Dot " + i, -400 + 80 * i, 300, 44, 44, Palette.AccentGold, 22);
            dots[i] = dot.AddComponent<AdDotController>();
        }
        var bestPossible = Ui.Text(view, "BestPossible", 655, 300, 320, 50, "", 32, Palette.AccentGold, TextAlign.Left, bold: true);
        var parReached = Ui.Text(view, "ParReached", 655, 258, 320, 40, "", 28, Palette.TextMuted, TextAlign.Left);
        const float left = -400;
        Ui.Text(view, "Lifetime", left, 215, 700, 50, "Lifetime statistics", 36, Palette.TextMuted, bold: true);
        // The order here is a contract with the controller below, which takes values[0] as games
        // played through values[4] as runs. Reordering the names alone would put numbers beside
        // the wrong captions.
        string[] names = { "Games played", "Games won", "Piles completed", "Sets", "Runs" };
        var values = new Label[5];
        for (int i = 0; i < 5; i++)
        {
            // Rows are 58 apart, from 150 down to -82; the average under them continues the step
            // at -140, so a sixth row would land on it.
            float y = 150 - 58 * i;
            Ui.Text(view, "Stat name " + i, left - 110, y, 420, 54, names[i], 36, Palette.TextMuted, TextAlign.Right);
            values[i] = Ui.Text(view, "Stat value " + i, left + 220, y, 200, 54, "", 40, Palette.TextPrimary, TextAlign.Left, bold: true);
        }
        Ui.Text(view, "AveragePiles name", left - 110, -140, 420, 50, "Columns per game", 36, Palette.TextMuted, TextAlign.Right);
        var average = Ui.Text(view, "AveragePiles", left + 220, -140, 200, 50, "", 36, Palette.AccentGold, TextAlign.Left);
        var gameCounts = Ui.Text(view, "GameCounts", left, -180, 700, 34, "", 28, Palette.TextMuted);
        // Chart and streaks share the right half of the dialog. Both start hidden, and showing one
        // while the other is visible would draw them over each other.
        var chart = ChartBuilders.DayChart(view, "TodaysChart", 390, 20, 720, 400);
        var streaks = Ui.Node(view, "Streaks", 390, 0);
        Ui.Text(streaks, "Streaks title", 0, 215, 700, 50, "Streaks", 36, Palette.TextMuted, bold: true);
        string[] streakNames = { "Daily streak", "Best daily streak", "Best win streak" };
        var streakValues = new Label[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 150 - 58 * i;
            Ui.Text(streaks, "Streak name " + i, -90, y, 420, 54, streakNames[i], 36, Palette.TextMuted, TextAlign.Right);
            streakValues[i] = Ui.Text(streaks, "Streak value " + i, 240, y, 200, 54, "", 40, Palette.TextPrimary, TextAlign.Left, bold: true);
        }
        streaks.Hide();
        var share = Ui.Text(view, "ShareText", 0, -215, 1560, 44, "", 32, Palette.TextPrimary);
        var notice = Ui.Text(view, "StatsNotice", 0, -258, 1500, 40, "", 26, Palette.ButtonDanger);
        // These four buttons are made without an action because the controller that handles them
        // does not exist yet; it needs the play-again button and the new-puzzle caption itself.
        var playAgain = Ui.Button(view, "PlayAgainButton", -570, -375, 340, 90, "Play Again", null, Palette.AccentGold, Palette.TextDark, 38);
        var newPuzzle = Ui.Button(view, "NewPuzzleButton", -190, -375, 340, 90, "New Puzzle", null, fontSize: 38);
        var mainMenu = Ui.Button(view, "MainMenuButton", 190, -375, 340, 90, "Main Menu", null, fontSize: 38);
        var shareButton = Ui.Button(view, "ShareButton", 570, -375, 340, 90, "Share", null, Palette.ButtonPrimary, fontSize: 38);
        var show = gc.GameObject.GetRequiredComponent<BestGameShow>();
        var showBest = Ui.Button(view, "ShowBestGameButton", 600, -290, 300, 64, "Show best game", show.OnShowBestGamePressed, fontSize: 30).GameObject;
        var tomorrow = Ui.Panel(view, "ComeBackTomorrow", 0, -295, 900, 40, Palette.PanelDarkTranslucent, 12);
        tomorrow.GetRequiredComponent<RoundedRect>().HitTarget = false;
        Ui.Text(tomorrow, "ComeBackTomorrow text", 0, 0, 900, 40, "A new daily puzzle arrives tomorrow.", 28, Palette.TextMuted);
        // Hands over every label and view that changes with the result. CanShowBestGame is a
        // function rather than a value, so the answer comes from BestGameShow when it is asked,
        // not from the moment the scene is built.
        var go = view.AddComponent(new GameOverController
        {
            YouWinText = youWin,
            YouLostText = youLost,
            Dots = dots,
            BestPossibleText = bestPossible,
            ParReachedText = parReached,
            GamesPlayed = values[0],
            GamesWon = values[1],
            ColumnsCompleted = values[2],
            TotalSets = values[3],
            TotalRuns = values[4],
            AverageColumnsText = average,
            GameCounts = gameCounts,
            TodaysChart = chart,
            CurrentStreakText = streakValues[0],
            BestStreakText = streakValues[1],
            BestWinStreakText = streakValues[2],
            StreaksView = streaks,
            ShareText = share,
            StatsNotice = notice,
            PlayAgainButton = playAgain.GameObject,
            NewPuzzleButtonTitle = Ui.CaptionOf(newPuzzle),
            ShowBestGameButton = showBest,
            CanShowBestGame = () => show.CanShow,
            ComeBackTomorrowView = tomorrow,
        });
        // Completes the buttons made without an action above; without these lines they would do
        // nothing when pressed.
        playAgain.AddHandler(go.OnPlayAgain);
        newPuzzle.AddHandler(go.OnPlayNewPuzzle);
        mainMenu.AddHandler(go.OnReturnToMainMenu);
        shareButton.AddHandler(go.OnSharePressed);
        // The results offer three ways on and none back: Escape leaves them as they are.
        EscapeTarget.Dialog(view, () => { });
        return go;
    }

    /// <summary>
    /// The labels are made here without text and passed to CardCounterView as a list. The view also
    /// gets the game controller, and both the Close button and Escape leave through its
    /// OnExitPressed.
    /// </summary>
    private static CardCounterView BuildCardCounter(GameObject parent, GameController gc)
    {
        var view = Dialog(parent, "CardCounterView", 1000, 760);
        Ui.Text(view, "CardCounter title", 0, 320, 900, 60, "Cards not seen yet", 48, Palette.TextPrimary, bold: true);
        var counts = new List<CardCount>();
        for (int i = 0; i < 12; i++)
        {
            // Fills two columns of six, downwards first: i = 7 gives column 1, row 1, which is x
            // 230, y 140.
            int col = i / 6, row = i % 6;
            float x = -230 + col * 460, y = 220 - row * 80;
            // The rank on a chip like a card's corner and its count well apart, so "10" and "1" never read as one number.
            // Light like a card's corner, so it is not taken for a button.
            var chip = Ui.Panel(view, "Count chip " + i, x - 90, y, 150, 62, Palette.CardCream, 10);
            chip.GetRequiredComponent<RoundedRect>().HitTarget = false;
            var header = Ui.Text(chip, "Count rank " + i, 0, 0, 140, 60, "", 40, Palette.TextDark, TextAlign.Center, bold: true);
            var value = Ui.Text(view, "Count value " + i, x + 80, y, 140, 60, "", 46, Palette.AccentGold, TextAlign.Left, bold: true);
            // The list follows the loop, down the left column and then the right, so entry 6 is
            // the top of the right one.
            counts.Add(new CardCount { HeaderLabel = header, CountValue = value });
        }
        var close = Ui.Button(view, "CardCounter close", 0, -310, 280, 80, "Close", null, fontSize: 36);
        var counter = view.AddComponent(new CardCounterView { CardCountList = counts, GameController = gc });
        close.AddHandler(counter.OnExitPressed);
        view.Hide();
        // The condition holds only while the panel is on the canvas and not yet leaving. This
        // keeps Escape from starting a second exit while the first is still under way, or from
        // acting on a panel that is parked.
        EscapeTarget.Dialog(view, counter.OnExitPressed, () => EscapeTarget.OnCanvas(view) && !counter.IsLeaving);
        return counter;
    }

    /// <summary>
    /// Builds an empty frame for the cards: the view gets the panel they are laid out in, and a
    /// CardGridLayout is put on that same panel.
    /// </summary>
    private static CardsDealtView BuildCardsDealt(GameObject parent)
    {
        // Short enough to leave the top bar in sight above it.
        var view = Dialog(parent, "CardsDealtView", 1860, 920);
        Ui.Text(view, "CardsDealt title", 0, 405, 1700, 60, "Cards out of play", 44, Palette.TextPrimary, bold: true);
        var panel = Ui.Node(view, "DealtCardsPanel", -835, 300);
        // The scale applies to everything under the panel, positions as well as sizes: cards 100
        // units apart in the panel appear 78 apart in the dialog. The panel's own position is not
        // affected.
        panel.LocalScale = new Vector3(0.78f, 0.78f, 1);
        var dealt = view.AddComponent(new CardsDealtView { CardLayoutPanel = panel });
        panel.AddComponent<CardGridLayout>();
        Ui.Button(view, "CardsDealt close", 780, 405, 200, 70, "Close", dealt.OnExitPressed, fontSize: 34);
        view.Hide();
        // The same guard as for the card counter: Escape acts only while the panel is on the
        // canvas and not already leaving.
        EscapeTarget.Dialog(view, dealt.OnExitPressed, () => EscapeTarget.OnCanvas(view) && !dealt.IsLeaving);
        return dealt;
    }

    /// <summary>
    /// Offers the three sort orders for a column. The title label goes to the controller as well,
    /// so its text can be changed when the dialog is used.
    /// </summary>
    private static SortColumnViewController BuildSortDialog(GameObject parent, GameController gc)
    {
        var view = Dialog(parent, "SortDialog", 760, 520);
        var title = Ui.Text(view, "SortDialog title", 0, 190, 700, 60, "Sort the column", 46, Palette.TextPrimary, bold: true);
        // The sorting goes through the MoveController on the game object, which must have been
        // added before the panels are built.
        var sort = view.AddComponent(new SortColumnViewController { Moves = gc.GameObject.GetRequiredComponent<MoveController>(), Title = title });
        Ui.Button(view, "Sort by suit", 0, 90, 460, 80, "By suit", sort.OnSortSuitPressed, fontSize: 38);
        Ui.Button(view, "Sort by value", 0, -5, 460, 80, "By value", sort.OnSortValuePressed, fontSize: 38);
        Ui.Button(view, "Sort by book", 0, -100, 460, 80, "By book", sort.OnSortBookPressed, fontSize: 38);
        Ui.Button(view, "Sort cancel", 0, -200, 460, 70, "Cancel", sort.OnCancelPressed, Palette.ButtonSecondary, Palette.TextMuted, 32);
        view.Hide();
        // Escape does what Cancel does, so no sort order is picked by leaving the dialog.
        EscapeTarget.Dialog(view, sort.OnCancelPressed);
        return sort;
    }
}
