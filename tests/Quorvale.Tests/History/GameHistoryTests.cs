/*
 * Tests the SQLite file of finished games through GameHistory: Record adds a game, and the static
 * ReadFile reports a state and fills a list. Each test works in its own temporary folder, writes
 * games made by Sample, and then compares the file or its rows. Damage is done behind the store's
 * back, by raw bytes or by SQL on a separate connection. Reading only reports such damage; the
 * next Record moves the file aside and starts a new one. A locked file is treated otherwise:
 * Record returns false and moves nothing.
 */
using Microsoft.Data.Sqlite;
using Quorvale.Engine.Diagnostics;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.History;

public class GameHistoryTests
{
    /// <summary>
    /// The clock handed to the store. The time stamp in the name of a file kept aside comes from
    /// it, so the tests can expect 20261224-201530 exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 24, 20, 15, 30);

    /// <summary>
    /// A game that depends on i alone, so a second call gives an equal one to compare with. Even
    /// numbers are dailies, odd ones random puzzles. Sample(2) is the daily of 22 December with 2
    /// columns, 2 sets, 3 runs and 2 hints; only multiples of 4 are replays. Won goes with 11
    /// columns, which keeps the rows within the store's rules.
    /// </summary>
    internal static FinishedGame Sample(int i) => i % 2 == 0
        ? new FinishedGame(Now.AddMinutes(i), PuzzleKind.Daily, -1000 - i, new DateOnly(2026, 12, 24).AddDays(-i), i % 4 == 0, i % 12, i % 13, (i + 1) % 13, i % 12 == 11, 0, i % 3)
        : new FinishedGame(Now.AddMinutes(i), PuzzleKind.Random, 53889076 + i, null, false, i % 12, 2 * i % 13, 1, i % 12 == 11, i % 5, 0);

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
        // No journal or other side file may stay beside the history after the writes.
        Assert.Equal([GameHistory.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Text_that_looks_like_sql_is_only_ever_a_value()
    {
        // The store takes no text from outside, but the one date it writes goes in as a parameter:
        // a file at a path with quotes in it is as good as any.
        using var folder = new TempFolder();
        // The folder does not exist yet, so it has to be created on the way to the first row.
        // Quotes and the semicolon also have a meaning in a connection string, where a path pasted
        // in raw would be cut off.
        var odd = Path.Combine(folder.Path, "it's \"odd\"; DROP TABLE games;--");
        var history = new GameHistory(odd, new Log(), () => Now);

        Assert.True(history.Record(Sample(1)));
        Assert.True(history.Record(Sample(2)));

        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(odd, games, out _));
        Assert.Equal([Sample(1), Sample(2)], games);
    }

    /// <summary>
    /// Each entry harms the file at the given path in a different way: no SQLite header, an end in
    /// the middle of a page, a sound database without a games table, and a bad page behind an
    /// intact header.
    /// </summary>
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
                // Starts 8 bytes into the second page of 4096 bytes. The file header on the first
                // page stays whole, so the file still looks like a database.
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

        // One call does it all: it finds the damage, moves the file aside, starts a new history
        // and adds the game.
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
        // Only the command is disposed here; the transaction belongs to the connection and holds
        // its lock until that closes.
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }

        Assert.False(history.Record(Sample(2)));

        Assert.Contains(log.Lines, l => l.StartsWith("History " + GameHistory.FileName, StringComparison.Ordinal));
        // A lock is no damage, so the file must stay in its place.
        Assert.Null(history.KeptAsidePath);
        Assert.Equal(before, File.ReadAllBytes(history.FilePath));
    }

    /// <summary>
    /// Runs one or more statements on a connection of its own. Without pooling the file handle is
    /// closed on return, so the store finds the file free.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The games table as this game makes it but without its checks, so that any value fits.</summary>
    private const string Unchecked = """
        DROP TABLE games;
        CREATE TABLE games (id INTEGER PRIMARY KEY, finished_at, mode, seed, puzzle_date, replay, columns_completed, sets, runs, won, undos, hints, par, game_id, stats_games_after);
        """;

    /// <summary>
    /// Every change hits id 3, the third game recorded, which is Sample(2), a daily; the test
    /// leaves out index 2 to match. Twelve columns come with won = 0, so that the column count is
    /// the value at fault.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "a seed past 32 bits", "UPDATE games SET seed = 4294967296 WHERE id = 3" },
        { "undos past 32 bits", "UPDATE games SET undos = 3000000000 WHERE id = 3" },
        { "no time", "UPDATE games SET finished_at = NULL WHERE id = 3" },
        { "a time that is no time", "UPDATE games SET finished_at = '2026-13-45T99:00:00' WHERE id = 3" },
        { "a date that is no date", "UPDATE games SET puzzle_date = '2026-12-65' WHERE id = 3" },
        { "a number as text", "UPDATE games SET sets = 'many' WHERE id = 3" },
        { "a fraction", "UPDATE games SET hints = 1.5 WHERE id = 3" },
        { "an unknown mode", "UPDATE games SET mode = 'weekly' WHERE id = 3" },
        { "twelve columns", "UPDATE games SET columns_completed = 12, won = 0 WHERE id = 3" },
        { "won with four columns", "UPDATE games SET columns_completed = 4, won = 1 WHERE id = 3" },
        { "a negative count", "UPDATE games SET hints = -1 WHERE id = 3" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_the_game_cannot_use_is_kept_aside_with_its_file_and_the_other_games_go_on(string kind, string change)
    {
        using var folder = new TempFolder();
        var log = new Log();
        var history = new GameHistory(folder.Path, log, () => Now);
        var written = Enumerable.Range(0, 6).Select(Sample).ToList();
        foreach (var g in written) Assert.True(history.Record(g));
        var copy = Path.Combine(folder.Path, "copy.db");
        // The checks of the real table would refuse the bad values. The rows are set aside in
        // keep, the table is made anew without checks, and they are copied back before the change;
        // SELECT * relies on both tables having the same column order.
        Sql(history.FilePath, $"CREATE TABLE keep AS SELECT * FROM games; {Unchecked} INSERT INTO games SELECT * FROM keep; DROP TABLE keep; {change};");

        // Readers get the other games and hear that the file is damaged; nothing throws.
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Damaged, GameHistory.ReadFile(folder.Path, games, out var problem));
        Assert.NotEqual("", problem);
        var usable = written.Where((_, i) => i != 2).ToList();
        Assert.True(games.Count > 0, problem);
        Assert.Equal(usable, games);

        // The next game keeps the whole file aside and the new history goes on from the usable games.
        File.Copy(history.FilePath, copy);
        Assert.True(history.Record(Sample(7)), kind);
        Assert.NotNull(history.KeptAsidePath);
        Assert.Equal(File.ReadAllBytes(copy), File.ReadAllBytes(history.KeptAsidePath!));
        Assert.Equal([.. usable, Sample(7)], Read(folder));
        Assert.Contains(log.Lines, l => l.Contains("5 usable games", StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes to the table or its version rather than to a row. The last one leaves a CREATE TABLE
    /// text without its closing bracket, which SQLite can't parse.
    /// </summary>
    public static TheoryData<string, string> OtherLayouts => new()
    {
        { "a column missing", "ALTER TABLE games DROP COLUMN hints" },
        { "a column renamed", "ALTER TABLE games RENAME COLUMN seed TO shuffle" },
        { "an older version", "PRAGMA user_version = 0" },
        { "the schema text damaged", "PRAGMA writable_schema = ON; UPDATE sqlite_schema SET sql = 'CREATE TABLE games (id INTEGER PRIMARY KEY, finished_at TEXT' WHERE name = 'games'" },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void Another_table_layout_is_kept_aside_at_the_next_game(string kind, string change)
    {
        using var folder = new TempFolder();
        var log = new Log();
        var history = new GameHistory(folder.Path, log, () => Now);
        Assert.True(history.Record(Sample(1)));
        Sql(history.FilePath, change);

        Assert.Equal(DataFileState.Damaged, GameHistory.ReadFile(folder.Path, [], out _));
        Assert.True(history.Record(Sample(2)), kind);
        Assert.NotNull(history.KeptAsidePath);
        // Unlike a single bad row, another layout carries no games over: Sample(1) stays only in
        // the file kept aside.
        Assert.Equal([Sample(2)], Read(folder));
    }

    [Fact]
    public void Columns_and_tables_a_later_version_adds_are_left_alone()
    {
        using var folder = new TempFolder();
        var history = new GameHistory(folder.Path, new Log(), () => Now);
        Assert.True(history.Record(Sample(1)));
        // A version of 3 is accepted where 0 above is not. With the extra column in place, an
        // insert without a column list would fail for having too few values.
        Sql(history.FilePath, "ALTER TABLE games ADD COLUMN mood TEXT; CREATE TABLE notes (text TEXT); PRAGMA user_version = 3;");

        Assert.True(history.Record(Sample(2)));
        Assert.Null(history.KeptAsidePath);
        Assert.Equal([Sample(1), Sample(2)], Read(folder));
    }
}
