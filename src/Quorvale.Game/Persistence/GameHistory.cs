using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Storage;
using Quorvale.Game.Table;

namespace Quorvale.Game.Persistence;

/// <summary>
/// Every finished game, one row each, in "quorvaleHistory.db" in the data folder: SQLite with a
/// rollback journal and synchronous FULL, so a game is on disk once <see cref="Record(in FinishedGame, out bool)"/> returns and
/// a kill at any moment leaves either the whole row or none (the next open rolls a left-behind
/// journal back). Reading never creates the file. A file that is not a history of ours is never
/// overwritten: the next record moves it aside as NAME.damaged-&lt;time&gt;
/// and starts a fresh one, as the other data files do.
/// </summary>
public sealed class GameHistory
{
    public const string FileName = "quorvaleHistory.db";

    /// <summary>Histories written before the deal's par was kept: read with the par unknown, and
    /// given the column (empty for their games) by the first game recorded.</summary>
    private const int WithoutParVersion = 1;
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";
    private const string DateFormat = "yyyy-MM-dd";

    private const string CreateSql = """
        CREATE TABLE games (
            id INTEGER PRIMARY KEY,
            finished_at TEXT NOT NULL,
            mode TEXT NOT NULL CHECK (mode IN ('daily', 'random')),
            seed INTEGER NOT NULL,
            puzzle_date TEXT,
            replay INTEGER NOT NULL CHECK (replay IN (0, 1)),
            columns_completed INTEGER NOT NULL CHECK (columns_completed BETWEEN 0 AND 11),
            sets INTEGER NOT NULL CHECK (sets >= 0),
            runs INTEGER NOT NULL CHECK (runs >= 0),
            won INTEGER NOT NULL CHECK (won IN (0, 1)),
            undos INTEGER NOT NULL CHECK (undos >= 0),
            hints INTEGER NOT NULL CHECK (hints >= 0),
            par INTEGER CHECK (par IS NULL OR par BETWEEN 0 AND 11)
        );
        PRAGMA user_version = 2;
        """;

    private const string AddParSql = """
        ALTER TABLE games ADD COLUMN par INTEGER CHECK (par IS NULL OR par BETWEEN 0 AND 11);
        PRAGMA user_version = 2;
        """;

    // Added to histories made before games had an identity; old rows keep NULL there.
    private const string IdentitySql = """
        ALTER TABLE games ADD COLUMN game_id INTEGER;
        ALTER TABLE games ADD COLUMN stats_games_after INTEGER;
        """;

    // One row per game: the end of a game written again after a kill adds nothing.
    private const string UniqueIdentitySql = "CREATE UNIQUE INDEX IF NOT EXISTS games_game_id ON games (game_id) WHERE game_id IS NOT NULL;";

    private const string InsertSql = """
        INSERT INTO games (finished_at, mode, seed, puzzle_date, replay, columns_completed, sets, runs, won, undos, hints, par, game_id, stats_games_after)
        VALUES ($finishedAt, $mode, $seed, $puzzleDate, $replay, $columns, $sets, $runs, $won, $undos, $hints, $par, $gameId, $statsGamesAfter)
        ON CONFLICT (game_id) WHERE game_id IS NOT NULL DO NOTHING;
        """;

    /// <summary>The rows in order; a history from before the par or the identities reads them as unknown.</summary>
    private static string SelectSql(bool hasPar, bool hasIdentity) =>
        "SELECT finished_at, mode, seed, puzzle_date, replay, columns_completed, sets, runs, won, undos, hints, "
        + (hasPar ? "par" : "NULL") + ", " + (hasIdentity ? "game_id, stats_games_after" : "NULL, NULL") + " FROM games ORDER BY id;";

    private readonly Log _log;
    private readonly Func<DateTime> _now;

    public GameHistory(string dataFolder, Log log, Func<DateTime>? now = null)
    {
        FilePath = PathIn(dataFolder);
        _log = log;
        _now = now ?? (() => DateTime.Now);
    }

    public GameHistory(Runtime rt) : this(rt.DataFolder, rt.Log, () => rt.Clock.Now)
    {
    }

    public string FilePath { get; }

    /// <summary>How long a write waits for another program holding the file.</summary>
    internal int BusyTimeoutSeconds { get; init; } = 5;

    /// <summary>Where the last damaged file was moved by this object, if it moved one.</summary>
    public string? KeptAsidePath { get; private set; }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The finished games in the order they were recorded, without creating the file (for
    /// tools and screens). Missing: no games yet. Damaged: nothing is read and the file stays as it is.</summary>
    public static DataFileState ReadFile(string dataFolder, List<FinishedGame> into, out string problem) =>
        Inspect(PathIn(dataFolder), into, out problem, out _, 5);

    /// <param name="unavailable">True when the file could not be read for a reason that says nothing
    /// about its content (busy, no permission); it then counts as damaged for readers but is never moved.</param>
    /// <param name="into">The games, or null to check the file without keeping its rows (before a
    /// write). A file whose table is sound but which holds rows the game cannot use is damaged; the
    /// usable rows are still given.</param>
    private static DataFileState Inspect(string path, List<FinishedGame>? into, out string problem, out bool unavailable, int busyTimeoutSeconds)
    {
        into?.Clear();
        problem = "";
        unavailable = false;
        if (!File.Exists(path)) return DataFileState.Missing;
        try
        {
            using var connection = Open(path, SqliteOpenMode.ReadWrite, busyTimeoutSeconds);
            if (!IsOurs(connection, out problem)) return DataFileState.Damaged;
            if (UserVersion(connection) == 0) return DataFileState.Ok;
            using var select = connection.CreateCommand();
            select.CommandText = SelectSql(HasPar(connection), HasIdentity(connection));
            using var reader = select.ExecuteReader();
            int unusable = 0;
            string first = "";
            while (reader.Read())
            {
                if (!TryRow(reader, out var game, out var rowProblem))
                {
                    if (unusable++ == 0) first = rowProblem;
                    continue;
                }
                into?.Add(game);
            }
            if (unusable == 0) return DataFileState.Ok;
            problem = unusable == 1 ? first : $"{unusable.ToString(CultureInfo.InvariantCulture)} games cannot be used, the first because {first}";
            return DataFileState.Damaged;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            into?.Clear();
            problem = Log.OneLine(e.Message);
            return DataFileState.Damaged;
        }
        catch (SqliteException e)
        {
            into?.Clear();
            problem = "could not be opened: " + Log.OneLine(e.Message);
            unavailable = true;
            return DataFileState.Damaged;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            // Whatever a changed file makes the reader do, it is a file the game cannot use.
            into?.Clear();
            problem = "cannot be read: " + Log.OneLine(e.Message);
            return DataFileState.Damaged;
        }
    }

    /// <summary>The games of this history, as <see cref="ReadFile"/> reads them.</summary>
    public DataFileState Read(List<FinishedGame> into, out string problem) =>
        ReadFile(Path.GetDirectoryName(FilePath)!, into, out problem);

    /// <summary>
    /// Appends one finished game, durable when this returns true. A damaged file is moved aside first
    /// and a fresh history started. False (logged) when nothing could be written (no space, no
    /// permission, a damaged file that could not be moved); the file is then as it was.
    /// </summary>
    public bool Record(in FinishedGame game) => Record(game, out _);

    /// <param name="held">True when the history already held a game of this identity (its end was
    /// written before): nothing was added.</param>
    public bool Record(in FinishedGame game, out bool held)
    {
        held = false;
        if (!MoveAsideIfDamaged(out var salvaged)) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var connection = Open(FilePath, SqliteOpenMode.ReadWriteCreate, BusyTimeoutSeconds);
            using var transaction = connection.BeginTransaction();
            int version = UserVersion(connection);
            bool fresh = version == 0;
            if (fresh || !HasPar(connection))
            {
                using var create = connection.CreateCommand();
                create.Transaction = transaction;
                create.CommandText = fresh ? CreateSql : AddParSql;
                create.ExecuteNonQuery();
            }
            using (var identity = connection.CreateCommand())
            {
                identity.Transaction = transaction;
                identity.CommandText = (HasIdentity(connection) ? "" : IdentitySql) + UniqueIdentitySql;
                identity.ExecuteNonQuery();
            }
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = InsertSql;
            foreach (var kept in salvaged) Insert(insert, kept);
            held = Insert(insert, game) == 0;
            transaction.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Write($"History {FileName} could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>Adds the row; how many rows were added (none for an identity already held).</summary>
    private static int Insert(SqliteCommand insert, in FinishedGame game)
    {
        insert.Parameters.Clear();
        insert.Parameters.AddWithValue("$finishedAt", game.FinishedAt.ToString(TimeFormat, CultureInfo.InvariantCulture));
        insert.Parameters.AddWithValue("$mode", game.Kind == PuzzleKind.Daily ? "daily" : "random");
        insert.Parameters.AddWithValue("$seed", game.Seed);
        insert.Parameters.AddWithValue("$puzzleDate", game.PuzzleDate is DateOnly d ? d.ToString(DateFormat, CultureInfo.InvariantCulture) : DBNull.Value);
        insert.Parameters.AddWithValue("$replay", game.Replay ? 1 : 0);
        insert.Parameters.AddWithValue("$columns", game.ColumnsCompleted);
        insert.Parameters.AddWithValue("$sets", game.Sets);
        insert.Parameters.AddWithValue("$runs", game.Runs);
        insert.Parameters.AddWithValue("$won", game.Won ? 1 : 0);
        insert.Parameters.AddWithValue("$undos", game.Undos);
        insert.Parameters.AddWithValue("$hints", game.Hints);
        insert.Parameters.AddWithValue("$par", game.Par is int par ? par : DBNull.Value);
        insert.Parameters.AddWithValue("$gameId", game.GameId != 0 ? game.GameId : DBNull.Value);
        insert.Parameters.AddWithValue("$statsGamesAfter", game.StatsGamesAfter > 0 ? game.StatsGamesAfter : DBNull.Value);
        return insert.ExecuteNonQuery();
    }

    /// <summary>A short note for a screen that shows the history, or null when there is nothing to say.</summary>
    public static string? Note(DataFileState state) => state == DataFileState.Damaged
        ? "History file is damaged. It will be kept aside when the next game ends."
        : null;

    /// <param name="salvaged">The usable games of a file that was kept aside for the rows it could
    /// not use; they start the fresh history, so one bad row costs nothing but itself.</param>
    private bool MoveAsideIfDamaged(out List<FinishedGame> salvaged)
    {
        var name = Path.GetFileName(FilePath);
        salvaged = new List<FinishedGame>();
        if (Inspect(FilePath, salvaged, out var problem, out var unavailable, BusyTimeoutSeconds) != DataFileState.Damaged)
        {
            salvaged.Clear();
            return true;
        }
        if (unavailable)
        {
            _log.Write($"History {name} {problem}; this game is not added");
            salvaged.Clear();
            return false;
        }
        try
        {
            var aside = AtomicFile.KeepAside(FilePath, _now());
            KeptAsidePath = aside;
            _log.Write(salvaged.Count == 0
                ? $"History {name} was damaged ({problem}); kept aside as {Path.GetFileName(aside)}; a new history starts with this game"
                : $"History {name} was damaged ({problem}); kept aside as {Path.GetFileName(aside)}; a new history starts with its {salvaged.Count.ToString(CultureInfo.InvariantCulture)} usable games and this one");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"History {name} is damaged ({problem}) and could not be moved aside ({e.Message}); not overwritten");
            salvaged.Clear();
            return false;
        }
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode, int busyTimeoutSeconds)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // Each open is its own: the file is closed when the connection is, so it can be moved aside.
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            using var pragmas = connection.CreateCommand();
            pragmas.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA synchronous = FULL;";
            pragmas.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static int UserVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>An empty database (version 0, no tables) or our one table at our version, intact.</summary>
    private static bool IsOurs(SqliteConnection connection, out string problem)
    {
        problem = "";
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok")
            {
                problem = "integrity check: " + result;
                return false;
            }
        }
        int version = UserVersion(connection);
        using (var tables = connection.CreateCommand())
        {
            tables.CommandText = "SELECT count(*), coalesce(sum(name = 'games'), 0) FROM sqlite_schema WHERE type = 'table';";
            using var reader = tables.ExecuteReader();
            reader.Read();
            long all = reader.GetInt64(0), games = reader.GetInt64(1);
            if (version == 0 && all == 0) return true;
            if (version < WithoutParVersion || games != 1)
            {
                problem = $"not a history of this game (version {version.ToString(CultureInfo.InvariantCulture)}, {all.ToString(CultureInfo.InvariantCulture)} tables)";
                return false;
            }
        }
        // Later versions may add columns (and tables); what this game reads and writes must be there.
        var missing = new List<string>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('games');";
            using var reader = info.ExecuteReader();
            var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            while (reader.Read()) present.Add(reader.GetString(0));
            foreach (var column in Columns) if (!present.Contains(column)) missing.Add(column);
        }
        if (missing.Count == 0) return true;
        problem = "its table of games has no " + string.Join(", ", missing);
        return false;
    }

    /// <summary>Whether the table of games has the par column (older histories do not).</summary>
    private static bool HasPar(SqliteConnection connection)
    {
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT count(*) FROM pragma_table_info('games') WHERE name = 'par';";
        return Convert.ToInt64(info.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
    }

    private static bool HasIdentity(SqliteConnection connection)
    {
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT count(*) FROM pragma_table_info('games') WHERE name IN ('game_id', 'stats_games_after');";
        return Convert.ToInt32(info.ExecuteScalar(), CultureInfo.InvariantCulture) == 2;
    }

    private static readonly string[] Columns =
        ["finished_at", "mode", "seed", "puzzle_date", "replay", "columns_completed", "sets", "runs", "won", "undos", "hints"];

    /// <summary>One row, every value checked for its type and range: a changed file must never
    /// crash a reader, nor give a game that could not have been played.</summary>
    private static bool TryRow(SqliteDataReader r, out FinishedGame game, out string problem)
    {
        game = default;
        if (!Text(r, 0, "finished_at", out var atText, out problem)) return false;
        if (!DateTime.TryParseExact(atText, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
        {
            problem = $"a game's time \"{Log.OneLine(atText, 40)}\" is not a time";
            return false;
        }
        if (!Text(r, 1, "mode", out var mode, out problem)) return false;
        if (mode is not ("daily" or "random"))
        {
            problem = $"a game's mode \"{Log.OneLine(mode, 40)}\" is neither daily nor random";
            return false;
        }
        DateOnly? date = null;
        if (!r.IsDBNull(3))
        {
            if (!Text(r, 3, "puzzle_date", out var dateText, out problem)) return false;
            if (!DateOnly.TryParseExact(dateText, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
            {
                problem = $"a puzzle date \"{Log.OneLine(dateText, 40)}\" is not a date";
                return false;
            }
            date = d;
        }
        var kind = mode == "daily" ? PuzzleKind.Daily : PuzzleKind.Random;
        if (kind == PuzzleKind.Daily && date == null)
        {
            problem = "a daily game without its date";
            return false;
        }
        if (!Integer(r, 2, "seed", int.MinValue, int.MaxValue, out var seed, out problem)
            || !Integer(r, 4, "replay", 0, 1, out var replay, out problem)
            || !Integer(r, 5, "columns_completed", 0, FinishedGame.Columns, out var columns, out problem)
            || !Integer(r, 6, "sets", 0, int.MaxValue, out var sets, out problem)
            || !Integer(r, 7, "runs", 0, int.MaxValue, out var runs, out problem)
            || !Integer(r, 8, "won", 0, 1, out var won, out problem)
            || !Integer(r, 9, "undos", 0, int.MaxValue, out var undos, out problem)
            || !Integer(r, 10, "hints", 0, int.MaxValue, out var hints, out problem))
            return false;
        if ((won == 1) != (columns == FinishedGame.Columns))
        {
            problem = $"a game marked {(won == 1 ? "won" : "lost")} with {columns.ToString(CultureInfo.InvariantCulture)} columns completed";
            return false;
        }
        int? par = null;
        if (!r.IsDBNull(11))
        {
            if (!Integer(r, 11, "par", 0, FinishedGame.Columns, out var known, out problem)) return false;
            par = (int)known;
        }
        long gameId = 0, statsGamesAfter = 0;
        if (!r.IsDBNull(12) && !Integer(r, 12, "game_id", long.MinValue, long.MaxValue, out gameId, out problem)) return false;
        if (!r.IsDBNull(13) && !Integer(r, 13, "stats_games_after", 1, int.MaxValue, out statsGamesAfter, out problem)) return false;
        game = new FinishedGame(at, kind, (int)seed, date, replay == 1, (int)columns, (int)sets, (int)runs, won == 1, (int)undos, (int)hints, par)
        {
            GameId = gameId,
            StatsGamesAfter = (int)statsGamesAfter,
        };
        return true;
    }

    private static bool Text(SqliteDataReader r, int i, string name, out string value, out string problem)
    {
        value = "";
        problem = "";
        if (r.IsDBNull(i) || r.GetFieldType(i) != typeof(string))
        {
            problem = $"a game's {name} is {(r.IsDBNull(i) ? "missing" : "not a text")}";
            return false;
        }
        value = r.GetString(i);
        return true;
    }

    private static bool Integer(SqliteDataReader r, int i, string name, long min, long max, out long value, out string problem)
    {
        value = 0;
        problem = "";
        if (r.IsDBNull(i) || r.GetFieldType(i) != typeof(long))
        {
            problem = $"a game's {name} is {(r.IsDBNull(i) ? "missing" : "not a whole number")}";
            return false;
        }
        value = r.GetInt64(i);
        if (value >= min && value <= max) return true;
        problem = $"a game's {name} {value.ToString(CultureInfo.InvariantCulture)} is out of range";
        return false;
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB: the file is not a usable database. Anything else (busy,
    // full, no permission) says nothing about the file and never moves it.
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;
}
