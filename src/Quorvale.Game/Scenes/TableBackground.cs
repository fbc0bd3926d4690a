using Quorvale.Engine.Core;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;

namespace Quorvale.Game.Scenes;

/// <summary>Hands the felt's pointer events to the game controller.</summary>
public sealed class TableBackground : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public required GameController GameController { get; init; }

    public void OnPointerDown(PointerEvent e) => GameController.OnTriggerPressedDown();

    public void OnPointerUp(PointerEvent e) => GameController.OnTriggerPressedUp(e);
}

/// <summary>Shows how many cards have left play, next to the discard spot.</summary>
public sealed class DiscardCounter : Behaviour
{
    public required Label Count { get; init; }
    public required GameController Game { get; init; }
    private int _shown = -1;

    protected override void Update()
    {
        int n = Game.Table?.Discards.Count ?? 0;
        if (n == _shown) return;
        _shown = n;
        Count.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Lays the discarded cards out in columns that overlap downwards, like the table.</summary>
public sealed class CardGridLayout : Behaviour
{
    public const int PerColumn = 10;
    public const float ColumnPitch = 190;
    public const float RowPitch = 58;

    protected override void Update()
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Cards still on their way in are left alone until they arrive.
            var card = child.GetComponent<CardView>();
            if (card != null && card.CoroutineIsRunning) continue;
            int col = i / PerColumn, row = i % PerColumn;
            child.LocalPosition = new System.Numerics.Vector3(col * ColumnPitch, -row * RowPitch, 0);
        }
    }
}
