using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.History;

public class ShareLineTests
{
    [Theory]
    [InlineData("daily", 8, 9, 5, "Quorvale Solitaire 2026-12-24 8/11 ■■■■■■■■□□□ 9 sets 5 runs")]
    [InlineData("random", 8, 9, 5, "Quorvale Solitaire Puzzle 53889076 8/11 ■■■■■■■■□□□ 9 sets 5 runs")]
    [InlineData("daily", 0, 0, 0, "Quorvale Solitaire 2026-12-24 0/11 □□□□□□□□□□□ 0 sets 0 runs")]
    [InlineData("random", 11, 1, 1, "Quorvale Solitaire Puzzle 53889076 11/11 ■■■■■■■■■■■ 1 set 1 run")]
    public void The_share_line_names_the_puzzle_and_the_result(string mode, int columns, int sets, int runs, string expected)
    {
        bool daily = mode == "daily";
        var game = new FinishedGame(new DateTime(2026, 12, 24, 20, 15, 0), daily ? PuzzleKind.Daily : PuzzleKind.Random,
            daily ? -1234567 : 53889076, daily ? new DateOnly(2026, 12, 24) : null, false, columns, sets, runs, columns == 11, 0, 0);

        Assert.Equal(expected, ShareLine.For(game));
    }
}
