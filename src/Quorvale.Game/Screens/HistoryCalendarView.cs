using System.Globalization;
using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Persistence;

namespace Quorvale.Game.Screens;

/// <summary>
/// The statistics panel's calendar: the last weeks, one column a week, each day coloured by the
/// columns completed in that day's daily puzzle (blue for few, gold for all eleven) with the
/// number on it (followed by a dot when that day's game reached the deal's par), today ringed.
/// </summary>
public sealed class HistoryCalendarView : Component
{
    public static readonly Color4 NotPlayedColor = Color4.Hex("#2A3A48");
    private static readonly Color4 Few = Color4.Hex("#1F5F99");

    /// <summary>Weeks shown, one column of cells a week.</summary>
    public required int Weeks { get; init; }
    public required RoundedRect[] Cells { get; init; }
    public required Label[] Numbers { get; init; }

    /// <summary>Each cell's day of the month, small in its corner (the month's name on the 1st).</summary>
    public required Label[] Dates { get; init; }
    public required RoundedRect TodayRing { get; init; }

    /// <summary>After a cell's number: that day's game reached par.</summary>
    public const string ParMark = "\u2022";

    private int[] _best = Array.Empty<int>();
    private bool[] _parReached = Array.Empty<bool>();

    /// <summary>What each cell shows: the day's best result, or one of the calendar's markers.</summary>
    public ReadOnlySpan<int> Shown => _best;

    /// <summary>The colour of a day that completed <paramref name="columns"/> columns.</summary>
    public static Color4 Shade(int columns) => Few.Lerp(Palette.AccentGold, Math.Clamp(columns, 0, 11) / 11f);

    public static string DateText(DateOnly day) =>
        day.Day == 1 ? day.ToString("MMM", CultureInfo.InvariantCulture) : day.Day.ToString(CultureInfo.InvariantCulture);

    public void Show(IReadOnlyList<FinishedGame> games, DateOnly today)
    {
        if (_best.Length != Cells.Length) _best = new int[Cells.Length];
        HistoryCalendar.Fill(games, today, Weeks, _best);
        if (_parReached.Length != Cells.Length) _parReached = new bool[Cells.Length];
        HistoryCalendar.FillParReached(games, today, Weeks, _parReached);
        var first = HistoryCalendar.FirstDay(today, Weeks);
        for (int i = 0; i < Cells.Length; i++)
        {
            int best = _best[i];
            Cells[i].GameObject.SetShown(best != HistoryCalendar.Future);
            Cells[i].Color = best >= 0 ? Shade(best) : NotPlayedColor;
            Numbers[i].Text = best >= 0 ? best.ToString(CultureInfo.InvariantCulture) + (_parReached[i] ? ParMark : "") : "";
            Numbers[i].Color = best >= 6 ? Palette.TextDark : Palette.TextPrimary;
            if (i < Dates.Length) Dates[i].Text = DateText(first.AddDays(i));
            if (first.AddDays(i) == today) TodayRing.GameObject.LocalPosition = Cells[i].GameObject.LocalPosition;
        }
    }
}
