/*
 * Compares whole share lines for daily and random games, so spacing, squares and wording are all
 * fixed. The squares always number 11, filled up to the completed columns: 8 gives eight filled
 * and three empty.
 */
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.History;

public class ShareLineTests
{
    /// <summary>
    /// A count of 1 takes the singular, 0 sets are still written out, while undos and hints at 0
    /// leave their part off.
    /// </summary>
    [Theory]
    [InlineData("daily", 8, 9, 5, 0, 0, "Quorvale Solitaire 2026-12-24 8/11 ■■■■■■■■□□□ 9 sets 5 runs")]
    [InlineData("random", 8, 9, 5, 0, 0, "Quorvale Solitaire Puzzle 53889076 8/11 ■■■■■■■■□□□ 9 sets 5 runs")]
    [InlineData("daily", 0, 0, 0, 0, 0, "Quorvale Solitaire 2026-12-24 0/11 □□□□□□□□□□□ 0 sets 0 runs")]
    [InlineData("random", 11, 1, 1, 0, 0, "Quorvale Solitaire Puzzle 53889076 11/11 ■■■■■■■■■■■ 1 set 1 run")]
    [InlineData("daily", 8, 9, 5, 3, 1, "Quorvale Solitaire 2026-12-24 8/11 ■■■■■■■■□□□ 9 sets 5 runs · 3 undos · 1 hint")]
    [InlineData("daily", 8, 9, 5, 1, 0, "Quorvale Solitaire 2026-12-24 8/11 ■■■■■■■■□□□ 9 sets 5 runs · 1 undo")]
    [InlineData("random", 8, 9, 5, 0, 2, "Quorvale Solitaire Puzzle 53889076 8/11 ■■■■■■■■□□□ 9 sets 5 runs · 2 hints")]
    public void The_share_line_names_the_puzzle_the_result_and_what_helped(string mode, int columns, int sets, int runs,
        int undos, int hints, string expected)
    {
        bool daily = mode == "daily";
        // No par is passed, so no row expects one at the end.
        var game = new FinishedGame(new DateTime(2026, 12, 24, 20, 15, 0), daily ? PuzzleKind.Daily : PuzzleKind.Random,
            daily ? -1234567 : 53889076, daily ? new DateOnly(2026, 12, 24) : null, false, columns, sets, runs, columns == 11, undos, hints);

        Assert.Equal(expected, ShareLine.For(game));
    }
}
