using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Screens.Keys;

/// <summary>
/// The table played from the keyboard: the arrows move a visible focus over the columns' cards,
/// the pile and the drawn card; Enter or Space taps the focused thing (twice quickly is a double
/// tap, as with the pointer); S opens the sort dialog of the focused column; N asks whether to
/// start a new puzzle. The focus starts on the pile, so Space draws at once.
/// </summary>
public sealed class TableKeys : Behaviour
{
    /// <summary>Where the focus can be: a column's spot, the pile or the drawn card.</summary>
    public enum Place { Column, Pile, Drawn }

    public required GameController Game { get; init; }
    public required ScreenKeys Keys { get; init; }
    public required GameObject NewPuzzleView { get; init; }

    private GameObject? _ring;
    private bool _shown;

    public Place FocusPlace { get; private set; } = Place.Pile;
    public int FocusColumn { get; private set; } = DealLayout.Columns - 1;
    public int FocusSpot { get; private set; }

    /// <summary>The card the focus is on, or null (an empty pile, no drawn card yet).</summary>
    public CardView? FocusedCard => FocusPlace switch
    {
        Place.Pile => Game.DeckPileCount > 0 ? Game.MyDeck.GetNextCardToDeal(Game.DeckPileCount) : null,
        Place.Drawn => Game.CardOnDeck,
        _ => Game.Columns[FocusColumn]?.Spots[FocusSpot].Who,
    };

    private static bool AnyTableKey(Runtime rt) =>
        rt.WasKeyPressed(Key.Left) || rt.WasKeyPressed(Key.Right) || rt.WasKeyPressed(Key.Up) || rt.WasKeyPressed(Key.Down) ||
        rt.WasKeyPressed(Key.Enter) || rt.WasKeyPressed(Key.Space) || rt.WasKeyPressed(Key.S) || rt.WasKeyPressed(Key.N);

    protected override void Update()
    {
        var rt = Runtime;
        // The focus ring is the keyboard's: while the pointer plays it is put away until the next arrow.
        if (rt.Pointer.IsDown) _shown = false;
        // Whether the keys are free walks the scene; a frame without a table key and without the
        // ring has nothing to ask it for.
        if (!_shown && !AnyTableKey(rt))
        {
            ShowRing(null);
            return;
        }
        if (!Keys.ScreenIsFree)
        {
            ShowRing(null);
            return;
        }
        bool moved = false;
        if (rt.WasKeyPressed(Key.Left)) moved |= Move(-1, 0);
        if (rt.WasKeyPressed(Key.Right)) moved |= Move(1, 0);
        if (rt.WasKeyPressed(Key.Up)) moved |= Move(0, -1);
        if (rt.WasKeyPressed(Key.Down)) moved |= Move(0, 1);
        if (moved)
        {
            _shown = true;
            Keys.ClearFocus();
        }
        // While the pointer holds a card (pressed or dragging) the keys touch no card: a tap from the
        // keyboard would move cards under the finger and leave the dragged one off its place.
        bool pointerHolds = rt.Pointer.IsDown;
        // A button focused with Tab takes Enter and Space instead (the screen's keys press it).
        if (!pointerHolds && Keys.FocusedButton == null && (rt.WasKeyPressed(Key.Enter) || rt.WasKeyPressed(Key.Space))) Tap();
        if (!pointerHolds && rt.WasKeyPressed(Key.S) && FocusPlace == Place.Column && FocusedCard is { } card) Game.Moves.DisplaySortOptions(card);
        if (!pointerHolds && rt.WasKeyPressed(Key.N)) AskForNewPuzzle();
        ShowRing(_shown && Keys.FocusedButton == null ? FocusedCard : null);
    }

    /// <summary>Enter or Space: a tap on the focused card, as the pointer's.</summary>
    public void Tap()
    {
        _shown = true;
        FocusedCard?.OnCardTapped();
    }

    /// <summary>Moves the focus by columns (dx) or by spots within a column (dy). The pile and the
    /// drawn card lie right of the last column, the pile above.</summary>
    private bool Move(int dx, int dy)
    {
        if (!_shown) return true; // the first arrow only shows where the focus is
        switch (FocusPlace)
        {
            case Place.Column when dx != 0:
                if (FocusColumn + dx >= DealLayout.Columns)
                {
                    FocusPlace = FocusSpot * 2 < SpotCount(FocusColumn) ? Place.Pile : Place.Drawn;
                    return true;
                }
                if (FocusColumn + dx < 0) return false;
                // Keep the height: the spot of the new column nearest the old one's place.
                FocusColumn += dx;
                FocusSpot = Math.Min(FocusSpot, SpotCount(FocusColumn) - 1);
                return true;
            case Place.Column:
                var spot = FocusSpot + dy;
                if (spot < 0 || spot >= SpotCount(FocusColumn)) return false;
                FocusSpot = spot;
                return true;
            case Place.Pile or Place.Drawn when dx < 0:
                FocusColumn = DealLayout.Columns - 1;
                FocusSpot = FocusPlace == Place.Pile ? 0 : SpotCount(FocusColumn) - 1;
                FocusPlace = Place.Column;
                return true;
            case Place.Pile when dy > 0:
                FocusPlace = Place.Drawn;
                return true;
            case Place.Drawn when dy < 0:
                FocusPlace = Place.Pile;
                return true;
            default:
                return false;
        }
    }

    private static int SpotCount(int column) => DealLayout.ColumnSize(column);

    /// <summary>N: while the game runs, asks first; once it has ended, the game-over screen's new puzzle.</summary>
    public void AskForNewPuzzle()
    {
        if (Game.GameEnded)
        {
            Game.GameOverController.OnPlayNewPuzzle();
            return;
        }
        NewPuzzleView.SetSiblingIndex(Layers.OnTop);
        NewPuzzleView.Position = Game.GameObject.Position;
        NewPuzzleView.Show();
    }

    public void OnNewPuzzleConfirmed()
    {
        // The game on the table is given up: nothing of it is to be resumed.
        Game.Keeper.Forget();
        Runtime.Preferences.SetInt(PreferenceKeys.DailyPuzzleMode, 0);
        Runtime.Preferences.SetInt(PreferenceKeys.PlayAgainFlag, 0);
        Runtime.Scenes.LoadAlone(SceneNames.MainGameScene);
    }

    public void OnNewPuzzleDeclined() => NewPuzzleView.Hide();

    private void ShowRing(CardView? card)
    {
        if (card == null)
        {
            _ring?.Hide();
            return;
        }
        if (_ring == null)
        {
            // White on a dark edge: apart from the gold of wild cards and of the selection.
            _ring = Ui.Panel(GameObject.Scene!.Root, "TableFocusRing", 0, 0, 10, 10, Palette.PanelDark, 16);
            var dark = _ring.GetRequiredComponent<RoundedRect>();
            dark.BorderWidth = 11;
            dark.HitTarget = false;
            var light = Ui.Panel(_ring, "TableFocusRing light", 0, 0, 10, 10, Palette.CardWhite, 14).GetRequiredComponent<RoundedRect>();
            light.BorderWidth = 5;
            light.HitTarget = false;
        }
        var o = card.GameObject;
        var scale = o.WorldScale;
        float w = TableLayout.CardWidth * MathF.Abs(scale.X), h = TableLayout.CardHeight * MathF.Abs(scale.Y);
        var centre = o.Position;
        // A column card under another shows only its strip: the ring goes round that.
        if (FocusPlace == Place.Column && FocusSpot < SpotCount(FocusColumn) - 1)
        {
            float top = centre.Y + h / 2, strip = TableLayout.StripHeight;
            h = strip + 6;
            centre = new Vector3(centre.X, top - strip / 2, 0);
        }
        _ring.GetRequiredComponent<RoundedRect>().Size = new Vector2(w + 16, h + 16);
        _ring.Children[0].GetRequiredComponent<RoundedRect>().Size = new Vector2(w + 12, h + 12);
        _ring.Position = new Vector3(centre.X, centre.Y, 0);
        _ring.Show();
        // Over the cards, under the pile's count badge and everything after it (the overlays).
        _ring.SetAsLastSibling();
        var badge = Game.DeckCounterContainer;
        if (badge.Parent == _ring.Parent) _ring.SetSiblingIndex(badge.GetSiblingIndex());
    }
}
