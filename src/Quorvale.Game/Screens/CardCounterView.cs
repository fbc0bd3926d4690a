using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Flow;
using Quorvale.Game.Table;

namespace Quorvale.Game.Screens;

/// <summary>One rank's line of the card-count overlay.</summary>
public sealed class CardCount
{
    public required Label HeaderLabel { get; init; }
    public required Label CountValue { get; init; }

    public void SetLabel(string label) => HeaderLabel.Text = label;

    public void SetCountValue(int value) => CountValue.Text = value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The overlay that shows, per rank, how many cards the player has not seen yet.</summary>
public sealed class CardCounterView : Behaviour
{
    /// <summary>One line a rank, 3 to king, then jokers.</summary>
    public required IReadOnlyList<CardCount> CardCountList { get; init; }
    public required GameController GameController { get; init; }

    public void SetCounterLabels()
    {
        for (int i = 0; i < CardCountList.Count; i++)
        {
            int r = i + 3;
            string? text = r switch
            {
                <= 13 => CardNotation.RankText(r),
                14 => "Joker",
                _ => null,
            };
            if (text != null) CardCountList[i].SetLabel(text);
        }
    }

    public void SetCounterValues(IReadOnlyList<int> values)
    {
        GameObject.Show();
        int total = 10;
        for (int i = 0; i < CardCountList.Count; i++)
        {
            if (i == 11) total = GameController.PlayWithExtraJokers ? 9 : 6;
            CardCountList[i].SetCountValue(total - values[i]);
        }
    }

    private RoutineHandle? _leaving;

    /// <summary>Sliding away after its exit button; it no longer counts as open.</summary>
    public bool IsLeaving => _leaving is { IsRunning: true };

    public void OnExitPressed() => _leaving = StartRoutine(OverlaySlide.DismissView(GameObject));
}

/// <summary>The overlay holding the cards that have left play.</summary>
public sealed class CardsDealtView : Behaviour
{
    public required GameObject CardLayoutPanel { get; init; }

    private RoutineHandle? _leaving;

    /// <summary>Sliding away after its exit button; it no longer counts as open.</summary>
    public bool IsLeaving => _leaving is { IsRunning: true };

    public void OnExitPressed() => _leaving = StartRoutine(OverlaySlide.DismissView(GameObject));
}

internal static class OverlaySlide
{
    /// <summary>Slides an overlay 1200 units up at 180 a step, then hides it.</summary>
    public static IEnumerator DismissView(GameObject overlay)
    {
        var destination = overlay.Position + new Vector3(0, 1200, 0);
        for (var s = Slide.To(overlay, destination, 180f); s.MoveNext();) yield return s.Current;
        overlay.Hide();
    }
}
