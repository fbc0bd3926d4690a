/*
 * Assembles the playing table in drawing order: felt, spots, cards, top bar and pile strip, and
 * last the overlays that must cover them. The game's components all sit on one object, GameTable,
 * and are added before the bar and the panels, whose builders take handlers from them or look them
 * up there. Once every view exists, the game controller receives them together in a TableViews
 * through Shows. The keys come at the end because they and the new-puzzle dialog refer to each
 * other.
 */
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Hints;
using Quorvale.Game.Screens.Keys;
using Quorvale.Game.Table;

namespace Quorvale.Game.Scenes;

/// <summary>Builds "MainGameScene": the felt, the 91 spots, the table buttons, the cards' template
/// and every panel the controller moves into view.</summary>
public static class MainGameSceneBuilder
{
    /// <summary>
    /// Siblings draw in the order they are created, so moving a block here also changes what covers
    /// what.
    /// </summary>
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var root = scene.Root;

        var felt = Ui.Picture(root, "Table", 960, 540, TableArt.Felt(BackgroundChoice.Current(rt.Preferences)), 1920, 1080);

        var spotsRoot = Ui.Node(root, "Spots", 0, 0);
        var spots = BuildSpots(spotsRoot);

        var tableObject = Ui.Node(root, "GameTable", TableLayout.Center.X, TableLayout.Center.Y);
        tableObject.LocalScale = new Vector3(TableLayout.TableScale, TableLayout.TableScale, 1);
        var columnsRoot = Ui.Node(root, "Columns", 0, 0);

        // Both face arrays are filled by card number, so entry n of Sprites and entry n of
        // LargeSprites show the same card. There must be one entry for each number below
        // CardCount.
        tableObject.AddComponent(new DeckManager
        {
            MasterCard = CardTemplate.Create(rt),
            Sprites = Enumerable.Range(0, DeckManager.CardCount).Select(CardArt.Face).ToArray(),
            LargeSprites = Enumerable.Range(0, DeckManager.CardCount).Select(CardArt.LargeFace).ToArray(),
            ExtraJokers = Enumerable.Range(0, 3).Select(CardArt.ExtraJoker).ToArray(),
            CardBack = CardArt.Back,
        });
        // This and the components after it have to be in place before GamePanels.Build, which
        // requires EndOfGameController, MoveController and BestGameShow on this very object.
        var gc = tableObject.AddComponent<GameController>();
        felt.GameObject.AddComponent(new TableBackground { GameController = gc });
        tableObject.AddComponent<MoveController>();
        var endOfGame = tableObject.AddComponent<EndOfGameController>();
        var undo = tableObject.AddComponent<UndoController>();
        var hints = tableObject.AddComponent<HintController>();
        tableObject.AddComponent<SavedGameKeeper>();
        tableObject.AddComponent<BestGameShow>();

        var bar = BuildTopBar(root, gc, endOfGame, undo, hints, rt);
        var (deckCounter, deckCounterText) = BuildPileStrip(root, gc);

        var columnLabel = ColumnLabelTemplate();
        // Waits hidden and far below the table until it is needed. As a child of the table object
        // it is scaled with it and takes its place among the cards' layers.
        var wildDot = Ui.Picture(tableObject, "WildDot", 0, -3000, CardArt.WildDot, 70, 70).GameObject;
        wildDot.Hide();

        // Last, so every dialog and overlay lies above the whole table, its top bar and pile strip.
        var overlays = Ui.Node(root, "Overlays", 0, 0);
        var panels = GamePanels.Build(overlays, gc, rt);
        // Comes after all the builders because it hands over their results in one go; the
        // controller has no views to work with before this call.
        gc.Shows(new TableViews
        {
            Spots = spots,
            ColumnsRoot = columnsRoot,
            ColumnNumberMaster = columnLabel,
            DotPlacement = wildDot,
            MenuButton = bar.MenuButton,
            PuzzleTitle = bar.PuzzleTitle,
            DoneButton = bar.DoneButton,
            DeckCounterContainer = deckCounter,
            DeckCounterText = deckCounterText,
            SortingView = panels.SortingView,
            SortingViewText = panels.SortingViewText,
            SortingViewCaption = panels.SortingViewCaption,
            QuitEarlyView = panels.QuitEarlyView,
            GameOverController = panels.GameOver,
            CardCounterView = panels.CardCounter,
            CardsDealtView = panels.CardsDealt,
            SortColumnViewController = panels.SortDialog,
        });
        EscapeTarget.ScreenBack(scene, gc.OnEscapePressed);
        // The dialog needs the keys for its answers and the keys need the dialog as their view.
        // The lambda breaks the circle: it reads the variable only when the question is answered,
        // and by then the next statement has filled it. Passing the value itself would pass null.
        TableKeys? tableKeys = null;
        var newPuzzle = GamePanels.BuildNewPuzzle(overlays, () => tableKeys!);
        tableKeys = tableObject.AddComponent(new TableKeys { Game = gc, Keys = ScreenKeys.Of(scene), NewPuzzleView = newPuzzle });
    }

    /// <summary>
    /// The array index is the spot number that TableLayout.SpotPosition takes, and callers rely on
    /// that match. Spots numbered below DeckPileSpot get the spot scale; from DeckPileSpot on they
    /// keep the node's own scale.
    /// </summary>
    private static GameObject[] BuildSpots(GameObject spotsRoot)
    {
        var spots = new GameObject[91];
        for (int n = 0; n < 91; n++)
        {
            var p = TableLayout.SpotPosition(n);
            var spot = Ui.Node(spotsRoot, "Spot " + n.ToString(System.Globalization.CultureInfo.InvariantCulture), p.X, p.Y);
            if (n < DealLayout.DeckPileSpot) spot.LocalScale = TableLayout.SpotScale;
            spots[n] = spot;
        }
        return spots;
    }

    /// <summary>
    /// Returns only the parts the game controller changes later. The undo and hint controllers
    /// receive their buttons and message label here, directly.
    /// </summary>
    private static (GameObject MenuButton, Label PuzzleTitle, GameObject DoneButton) BuildTopBar(GameObject root, GameController gc, EndOfGameController endOfGame, UndoController undo, HintController hints, Runtime rt)
    {
        var bar = Ui.Panel(root, "TopBar", 960, 1044, 1920, 72, Palette.PanelDark, 0);
        // The bar catches presses in the gaps between its buttons, so they do not fall through to
        // the table.
        bar.GetRequiredComponent<RoundedRect>().HitTarget = true;
        var menuButton = Ui.Button(bar, "MenuButton", -860, 0, 170, 54, "Menu", gc.OnMenuButtonPressed).GameObject;
        // Names the puzzle once the deal has chosen it.
        var title = Ui.Text(bar, "Title", -475, 0, 560, 60, "Quorvale Solitaire", 27, Palette.TextPrimary, TextAlign.Left, bold: true);
        // Three groups with room between them: moves, looks at the cards, the end.
        var undoButton = Ui.Button(bar, "UndoButton", -88, 0, 130, 54, "Undo", undo.OnUndoPressed);
        // Spacing marks the groups: 14 units between neighbours in a group, 36 between groups.
        // Redo ends at 121 and Hint starts at 135, while Hint ends at 265 and Unseen starts at
        // 301. A wider button means shifting those after it.
        var redoButton = Ui.Button(bar, "RedoButton", 56, 0, 130, 54, "Redo", undo.OnRedoPressed);
        var hintButton = Ui.Button(bar, "HintButton", 200, 0, 130, 54, "Hint", hints.OnHintPressed);
        Ui.Button(bar, "UnseenButton", 376, 0, 150, 54, "Unseen", gc.OnFetchCardCounterViewPressed);
        // The undo controller gets the hint and discards buttons as well as its own two; the order
        // of the arguments matters, since all four are buttons.
        undo.Shows(undoButton, redoButton, hintButton, Ui.Button(bar, "DiscardsButton", 540, 0, 150, 54, "Discards", gc.OnFetchDealtCardsPressed));
        Ui.Button(bar, "SettingsButton", 704, 0, 150, 54, "Settings", gc.OnSettingsButtonPressed);
        var doneButton = Ui.Button(bar, "DoneButton", 880, 0, 130, 54, "Done", endOfGame.OnDoneButtonPressed, Palette.AccentGold, Palette.TextDark).GameObject;

        var hintPlate = Ui.Panel(root, "HintMessage", 600, 120, 1000, 56, Palette.PanelDarkTranslucent, 16);
        hintPlate.GetRequiredComponent<RoundedRect>().HitTarget = false;
        var message = Ui.Text(hintPlate, "HintMessage text", 0, 0, 880, 48, "", 30, Palette.AccentGold, bold: true);
        hintPlate.Hide();
        // The plate goes along with the label, so the hint controller can show and hide the
        // background with the words.
        hints.SayIn(message, hintPlate);
        return (menuButton, title, doneButton);
    }

    /// <summary>
    /// Draws the fixed places beside the columns. The badge is made last and under the root rather
    /// than the strip, so it lies over the outlines.
    /// </summary>
    private static (GameObject Badge, Label Count) BuildPileStrip(GameObject root, GameController gc)
    {
        var strip = Ui.Node(root, "PileStrip", 0, 0);
        // The strip is not a child of the scaled table object, so the table scale is multiplied in
        // by hand; the outline comes out at 90 per cent of a card's size on the table.
        var outlineSize = new Vector2(TableLayout.CardWidth * 0.9f * TableLayout.TableScale, TableLayout.CardHeight * 0.9f * TableLayout.TableScale);
        foreach (var (name, pos, caption) in new[]
                 {
                     ("PileOutline", TableLayout.PilePosition, "Pile"),
                     ("DrawnOutline", TableLayout.DrawnCardPosition, "Drawn card"),
                 })
        {
            var outline = Ui.Picture(strip, name, pos.X, pos.Y, TableArt.SpotOutline, outlineSize.X, outlineSize.Y);
            outline.HitTarget = false;
            Ui.Text(strip, name + " caption", pos.X, pos.Y + outlineSize.Y / 2 + 22, 260, 36, caption, 26, Palette.TextMuted);
        }
        var discards = Ui.Panel(strip, "DiscardTray", TableLayout.DiscardPosition.X, TableLayout.DiscardPosition.Y, 230, 150, Palette.ButtonSecondary, 20);
        // The tray is a second way to the view behind the bar's Discards button and shares its
        // handler.
        discards.AddComponent<Button>().AddHandler(gc.OnFetchDealtCardsPressed);
        Ui.Text(discards, "DiscardTray caption", 0, 28, 220, 40, "Discards", 30, Palette.TextMuted, bold: true);
        var count = Ui.Text(discards, "DiscardTray count", 0, -24, 220, 50, "0", 40, Palette.TextPrimary, bold: true);
        discards.AddComponent(new DiscardCounter { Count = count, Game = gc });

        // A radius of 38 on a square of 76 makes a circle. Its offset is measured from the pile,
        // so it follows if the pile's position changes.
        var badge = Ui.Panel(root, "DeckCounter", TableLayout.PilePosition.X + 88, TableLayout.PilePosition.Y + 118, 76, 76, Palette.AccentGold, 38);
        badge.GetRequiredComponent<RoundedRect>().HitTarget = false;
        return (badge, Ui.Text(badge, "DeckCounterText", 0, 0, 76, 60, "", 36, Palette.TextDark, bold: true));
    }

    /// <summary>
    /// Describes one label over a column: a plate that takes no presses, an empty text, and a
    /// ColumnNumber that holds that text so it can be filled for each copy.
    /// </summary>
    private static ObjectTemplate ColumnLabelTemplate() => new("ColumnLabel", o =>
    {
        var plate = o.AddComponent<RoundedRect>();
        plate.Size = new Vector2(64, 44);
        plate.Color = Palette.PanelDarkTranslucent;
        plate.Radius = 12;
        plate.HitTarget = false;
        var text = Ui.Text(o, "ColumnLabel text", 0, 0, 64, 44, "", 34, Palette.TextPrimary, TextAlign.Center, bold: true);
        o.AddComponent(new ColumnNumber { ColumnName = text });
    });
}
