using Microsoft.Data.Sqlite;
using Quorvale.Engine.Diagnostics;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.History;

public class GameHistoryTests
{
    private static readonly DateTime Now = new(2026, 12, 24, 20, 15, 30);

    internal static FinishedGame Sample(int i) => i % 2 == 0
        ? new FinishedGame(Now.AddMinutes(i), PuzzleKind.Daily, -1000 - i, new DateOnly(2026, 12, 24).AddDays(-i), i % 4 == 0, i % 12, i, i + 1, i % 12 == 11, 0, i % 3)
        : new FinishedGame(Now.AddMinutes(i), PuzzleKind.Random, 53889076 + i, null, false, i % 12, 2 * i, 1, i % 12 == 11, i % 5, 0);

    private static List<FinishedGame> Read(TempFolder folder, DataFileState expected = DataFileState.Ok)
    {
        var games = new List<FinishedGame>();
        Assert.Equal(expected, GameHistory.ReadFile(folder.Path, games, out var problem));
        if (expected == DataFileState.Ok) Assert.Equal("", problem);
        return games;
    }

    [Fact]
    public void Games_come_back_in_order_with_every_field_and_reading_creates_nothing()
    {
        using var folder = new TempFolder();
        Assert.Empty(Read(folder, DataFileState.Missing));
        Assert.Empty(Directory.GetFiles(folder.Path));

        var history = new GameHistory(folder.Path, new Log(), () => Now);
        var written = Enumerable.Range(0, 7).Select(Sample).ToList();
        foreach (var g in written) Assert.True(history.Record(g));

        Assert.Equal(written, Read(folder));
        Assert.Equal([GameHistory.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Text_that_looks_like_sql_is_only_ever_a_value()
    {
        // The store takes no text from outside, but the one date it writes goes in as a parameter:
        // a file at a path with quotes in it is as good as any.
        using var folder = new TempFolder();
        var odd = Path.Combine(folder.Path, "it's \"odd\"; DROP TABLE games;--");
        var history = new GameHistory(odd, new Log(), () => Now);

        Assert.True(history.Record(Sample(1)));
        Assert.True(history.Record(Sample(2)));

        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(odd, games, out _));
        Assert.Equal([Sample(1), Sample(2)], games);
    }

    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "garbage", p => File.WriteAllBytes(p, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray()) },
        { "cut short", p => { using var f = new FileStream(p, FileMode.Open); f.SetLength(f.Length / 2 + 100); } },
        { "another program's database", p =>
            {
                File.Delete(p);
                using var c = new SqliteConnection($"Data Source={p};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('mine');";
                cmd.ExecuteNonQuery();
            } },
        { "a page overwritten", p =>
            {
                using var f = new FileStream(p, FileMode.Open);
                f.Position = 4096 + 8;
                f.Write(Enumerable.Repeat((byte)0xEE, 600).ToArray());
            } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_history_is_kept_aside_and_a_fresh_one_starts(string kind, Action<string> damage)
    {
        using var folder = new TempFolder();
        var log = new Log();
        var history = new GameHistory(folder.Path, log, () => Now);
        for (int i = 0; i < 40; i++) Assert.True(history.Record(Sample(i)));
        damage(history.FilePath);
        var damagedBytes = File.ReadAllBytes(history.FilePath);

        Assert.Empty(Read(folder, DataFileState.Damaged));
        Assert.Equal(damagedBytes, File.ReadAllBytes(history.FilePath)); // reading moves and changes nothing

        Assert.True(history.Record(Sample(500)), kind);

        var aside = history.FilePath + ".damaged-20261224-201530";
        Assert.Equal(aside, history.KeptAsidePath);
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        Assert.Equal([GameHistory.FileName, Path.GetFileName(aside)], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([Sample(500)], Read(folder));
        Assert.Contains(log.Lines, l => l.Contains("kept aside as " + GameHistory.FileName + ".damaged-20261224-201530", StringComparison.Ordinal));
    }

    [Fact]
    public void A_history_that_cannot_be_written_says_so_and_loses_nothing()
    {
        using var folder = new TempFolder();
        var log = new Log();
        var history = new GameHistory(folder.Path, log, () => Now) { BusyTimeoutSeconds = 1 };
        Assert.True(history.Record(Sample(1)));
        var before = File.ReadAllBytes(history.FilePath);

        // Another writer holds the file's write lock for longer than the store waits.
        using var other = new SqliteConnection($"Data Source={history.FilePath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }

        Assert.False(history.Record(Sample(2)));

        Assert.Contains(log.Lines, l => l.StartsWith("History " + GameHistory.FileName, StringComparison.Ordinal));
        Assert.Null(history.KeptAsidePath);
        Assert.Equal(before, File.ReadAllBytes(history.FilePath));
    }
}
