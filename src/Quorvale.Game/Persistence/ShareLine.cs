using System.Globalization;
using System.Text;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The one line a player shares: the game, the puzzle (the date of a daily, "Puzzle N" for a random
/// one), the columns completed as "N/11" and as eleven filled or empty squares, sets and runs:
/// "Quorvale Solitaire 2026-12-24 8/11 ■■■■■■■■□□□ 9 sets 5 runs", then segments each after " · ":
/// what helped, when anything did, and the deal's par always last:
/// "... 9 sets 5 runs · 3 undos · 1 hint · par 11". Undo reaches back to the deal, so a result is
/// only comparable with the undos it took.
/// </summary>
public static class ShareLine
{
    public const string GameName = "Quorvale Solitaire";
    public const char Filled = '\u25A0';
    public const char Empty = '\u25A1';
    /// <summary>What goes between the segments after the runs.</summary>
    public const string Separator = " \u00B7 ";

    public static string For(in FinishedGame game)
    {
        var c = CultureInfo.InvariantCulture;
        int done = Math.Clamp(game.ColumnsCompleted, 0, FinishedGame.Columns);
        var line = new StringBuilder(80);
        line.Append(GameName).Append(' ').Append(game.PuzzleName).Append(' ');
        line.Append(done.ToString(c)).Append('/').Append(FinishedGame.Columns.ToString(c)).Append(' ');
        line.Append(Filled, done).Append(Empty, FinishedGame.Columns - done).Append(' ');
        line.Append(Count(game.Sets, "set")).Append(' ').Append(Count(game.Runs, "run"));
        if (game.Undos > 0) line.Append(Separator).Append(Count(game.Undos, "undo"));
        if (game.Hints > 0) line.Append(Separator).Append(Count(game.Hints, "hint"));
        // Further segments go before this one: the par closes the line.
        if (game.Par is int par) line.Append(Separator).Append("par ").Append(par.ToString(c));
        return line.ToString();
    }

    private static string Count(int n, string noun) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? noun : noun + "s");
}
