using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>Hands the felt's pointer events to the game controller.</summary>
public sealed class TableBackground : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameController? gameController;

    public void OnPointerDown(PointerEvent e) => gameController?.onTriggerPressedDown();

    public void OnPointerUp(PointerEvent e) => gameController?.onTriggerPressedUp(e);
}

/// <summary>Shows how many cards have left play, next to the discard spot.</summary>
public sealed class DiscardCounter : Behaviour
{
    public Label count = null!;
    public GameObject? panel;
    private int shown = -1;

    protected override void Update()
    {
        panel ??= GameObject.Scene?.Find("DealtCardsPanel");
        int n = panel?.Children.Count ?? 0;
        if (n == shown) return;
        shown = n;
        count.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Lays the discarded cards out in columns that overlap downwards, like the table.</summary>
public sealed class CardGridLayout : Behaviour
{
    public int perColumn = 10;
    public float columnPitch = 190;
    public float rowPitch = 58;

    protected override void Update()
    {
        var children = GameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Cards still on their way in are left alone until they arrive.
            var card = child.GetComponent<CardView>();
            if (card != null && card.coroutineIsRunning) continue;
            int col = i / perColumn, row = i % perColumn;
            child.LocalPosition = new System.Numerics.Vector3(col * columnPitch, -row * rowPitch, 0);
        }
    }
}
