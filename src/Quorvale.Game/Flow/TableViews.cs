using Quorvale.Engine.Core;
using Quorvale.Engine.UI;
using Quorvale.Game.Analysis;
using Quorvale.Game.Screens;

namespace Quorvale.Game.Flow;

/// <summary>What the game scene's builder makes for the <see cref="GameController"/>: the spots,
/// the top bar's parts, the pile's counter and the panels it moves into view. The controller is
/// built first (the views call it), and takes them all at once (<see cref="GameController.Shows"/>).</summary>
public sealed class TableViews
{
    /// <summary>The 91 spots, by spot number.</summary>
    public required GameObject[] Spots { get; init; }

    /// <summary>Holder of the column objects, kept apart from the cards so card drawing places stay small.</summary>
    public required GameObject ColumnsRoot { get; init; }

    public required ObjectTemplate ColumnNumberMaster { get; init; }
    public required GameObject DotPlacement { get; init; }
    public required GameObject MenuButton { get; init; }
    public required GameObject DoneButton { get; init; }

    /// <summary>The top bar's title, which names the puzzle.</summary>
    public Label? PuzzleTitle { get; init; }

    public required GameObject DeckCounterContainer { get; init; }
    public required Label DeckCounterText { get; init; }
    public required GameObject SortingView { get; init; }
    public required Label SortingViewText { get; init; }

    /// <summary>Caption over the panel's text: what is being dealt at the start, what is counted at the end.</summary>
    public Label? SortingViewCaption { get; init; }

    public required GameObject QuitEarlyView { get; init; }
    public required GameOverController GameOverController { get; init; }
    public required CardCounterView CardCounterView { get; init; }
    public required CardsDealtView CardsDealtView { get; init; }
    public required SortColumnViewController SortColumnViewController { get; init; }
}
