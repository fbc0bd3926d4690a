using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;

namespace Quorvale.Game.Screens;

/// <summary>
/// Today's chart: one bar per number of completed columns, 0 to 11, the player's own result in
/// gold, the count over each bar and "better than N% of today's players" under them. Hidden until
/// the score server has answered. The objects are made once; an answer only resizes them.
/// </summary>
public sealed class DayChartView : Component
{
    public static readonly Color4 BarColor = Color4.Hex("#5B8DB8");
    public static readonly Color4 OwnColor = Palette.AccentGold;

    /// <summary>One bar a number of columns completed, with its count above and its number below.</summary>
    public required RoundedRect[] Bars { get; init; }
    public required Label[] Counts { get; init; }
    public required Label[] Columns { get; init; }
    public required Label Caption { get; init; }

    /// <summary>Where the bars stand, how tall the tallest grows and the room between a bar and its count.</summary>
    public required float Baseline { get; init; }
    public required float MaxBarHeight { get; init; }
    public required float CountGap { get; init; }

    private readonly float[] _heights = new float[DayChart.Bars];
    private float _countFontSize;
    private readonly int[] _shown = new int[DayChart.Bars];

    /// <summary>The player's result among today's, or -1 when the player has none today.</summary>
    public int Own { get; private set; } = -1;

    /// <summary>The counts last shown.</summary>
    public ReadOnlySpan<int> ShownCounts => _shown;

    public void Show(ReadOnlySpan<int> counts, int own)
    {
        Own = own;
        counts[..Math.Min(counts.Length, DayChart.Bars)].CopyTo(_shown);
        DayChart.BarHeights(_shown, MaxBarHeight, 6, _heights);
        for (int i = 0; i < DayChart.Bars; i++)
        {
            var bar = Bars[i];
            float h = _heights[i];
            bar.Size = new Vector2(bar.Size.X, h);
            bar.Radius = MathF.Min(8, h / 2);
            var p = bar.GameObject.LocalPosition;
            bar.GameObject.LocalPosition = new Vector3(p.X, Baseline + h / 2, 0);
            bar.Color = i == own ? OwnColor : BarColor;
            var count = Counts[i];
            // The short form (at most five characters: 2.1B), smaller where even that is wider than
            // the room between bars, keeps a count over its own bar.
            count.Text = CountText.Format(Math.Max(_shown[i], 0));
            FitCount(count);
            var q = count.GameObject.LocalPosition;
            count.GameObject.LocalPosition = new Vector3(q.X, Baseline + h + CountGap, 0);
            count.Color = i == own ? OwnColor : Palette.TextPrimary;
            Columns[i].Color = i == own ? OwnColor : Palette.TextMuted;
        }
        Caption.Text = DayChart.Caption(_shown, own);
        GameObject.Show();
    }

    public void Hide() => GameObject.Hide();

    private void FitCount(Label count)
    {
        if (_countFontSize == 0) _countFontSize = count.FontSize;
        float room = 0.92f * MathF.Abs(Bars[1].GameObject.LocalPosition.X - Bars[0].GameObject.LocalPosition.X);
        float width = Runtime.Renderer.MeasureText(count.Text, _countFontSize, count.Bold).X;
        count.FontSize = width > room && width > 0 ? _countFontSize * room / width : _countFontSize;
    }
}
