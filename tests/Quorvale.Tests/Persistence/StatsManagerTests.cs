/*
 * Checks how StatsManager keeps lifetime totals in a file across games, holders and failures. A
 * holder carries the totals as last read and the counts of the current game; UpdateStats reads the
 * file again, adds one game with those counts and saves, while RetrieveStats loads the totals and
 * creates the file if it is missing. A damaged file is only reported by reading and is moved aside
 * by the next write, after which the totals come from the game history or start again from the
 * current game. Tests share nothing but the fixed clock, and each has its own folder.
 */
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Hosting;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Persistence;

public class StatsManagerTests
{
    /// <summary>
    /// Fixed so that the suffix of a kept-aside file is known: 20240506-070809.
    /// </summary>
    private static readonly DateTime Now = new(2024, 5, 6, 7, 8, 9);

    /// <summary>
    /// Leaving write null keeps the manager's own way of writing; a test passes a delegate that
    /// throws to act out a failing disk.
    /// </summary>
    private static StatsManager Holder(TempFolder folder, Log log, Action<string, byte[]>? write = null) =>
        new(folder.Path, log, () => Now, write);

    /// <summary>
    /// Reads through the static ReadFile and insists on Ok with no problem text, so every
    /// comparison made with it also proves that the file is valid.
    /// </summary>
    private static PlayerStatData FileOf(TempFolder folder)
    {
        Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder.Path, out var data, out var problem));
        Assert.Equal("", problem);
        return data;
    }

    /// <summary>
    /// Acts out the end of one game with a new holder each time, so totals can pass from game to
    /// game only through the file. A game counts as won when all eleven columns are solved.
    /// </summary>
    private static void EndGame(TempFolder folder, Log log, int solved, int books, int runs)
    {
        var holder = Holder(folder, log);
        holder.CurrentGamesWon = solved == 11 ? 1 : 0;
        holder.CurrentColumnsCompleted = solved;
        holder.CurrentTotalSets = books;
        holder.CurrentTotalRuns = runs;
        Assert.Equal(StatsUpdateResult.Saved, holder.UpdateStats());
    }

    [Fact]
    public void First_retrieve_on_a_fresh_installation_creates_the_file_with_zeros()
    {
        using var folder = new TempFolder();
        var holder = Holder(folder, new Log());
        // A value other than zero beforehand shows that creating the file also resets the totals
        // in memory.
        holder.GamesPlayed = 9;

        Assert.Equal(StatsReadResult.Created, holder.RetrieveStats());

        Assert.Equal(0, holder.GamesPlayed);
        Assert.Equal(new PlayerStatData(), FileOf(folder));
        Assert.Equal(StatsReadResult.Ok, Holder(folder, new Log()).RetrieveStats());
    }

    [Fact]
    public void Three_games_of_eleven_four_and_none_solved_leave_three_played_one_won_fifteen_piles()
    {
        using var folder = new TempFolder();
        var log = new Log();
        EndGame(folder, log, solved: 11, books: 14, runs: 9);
        EndGame(folder, log, solved: 4, books: 3, runs: 2);
        EndGame(folder, log, solved: 0, books: 0, runs: 0);

        // The order is played, won, columns, sets, runs: 11+4+0 = 15 columns, 14+3+0 = 17 sets and
        // 9+2+0 = 11 runs.
        Assert.Equal(new PlayerStatData(3, 1, 15, 17, 11), FileOf(folder));
        var menu = Holder(folder, log);
        Assert.Equal(StatsReadResult.Ok, menu.RetrieveStats());
        Assert.Equal((3, 1, 15, 17, 11), (menu.GamesPlayed, menu.GamesWon, menu.ColumnsCompleted, menu.TotalSets, menu.TotalRuns));
    }

    [Fact]
    public void Update_adds_to_what_the_file_holds_not_to_a_stale_holder_and_keeps_the_current_game()
    {
        using var folder = new TempFolder();
        var log = new Log();
        var stale = Holder(folder, log);
        // This holder now remembers zeros, and the game saved next by another holder makes that
        // memory out of date.
        stale.RetrieveStats();
        EndGame(folder, log, solved: 5, books: 1, runs: 1);

        // Must not reach the file, because UpdateStats reads the stored totals again before it
        // adds.
        stale.GamesPlayed = 1000;
        stale.CurrentColumnsCompleted = 2;
        Assert.Equal(StatsUpdateResult.Saved, stale.UpdateStats());

        // Two games played, 5+2 = 7 columns, and the one set and one run of the other holder's
        // game.
        Assert.Equal(new PlayerStatData(2, 0, 7, 1, 1), FileOf(folder));
        Assert.Equal(2, stale.CurrentColumnsCompleted);
    }

    [Fact]
    public void Totals_stop_at_the_32_bit_limit_instead_of_turning_negative()
    {
        using var folder = new TempFolder();
        // Played, columns and runs would all pass int.MaxValue: by one, by eight and by one. Each
        // stays at the limit, while the win still counts up from 0 to 1.
        File.WriteAllBytes(StatsManager.PathIn(folder.Path), new PlayerStatData(int.MaxValue, 0, int.MaxValue - 3, 0, int.MaxValue - 1).ToBytes());
        var holder = Holder(folder, new Log());
        holder.CurrentColumnsCompleted = 11;
        holder.CurrentGamesWon = 1;
        holder.CurrentTotalRuns = 2;

        Assert.Equal(StatsUpdateResult.Saved, holder.UpdateStats());

        Assert.Equal(new PlayerStatData(int.MaxValue, 1, int.MaxValue, 0, int.MaxValue), FileOf(folder));
    }

    /// <summary>
    /// Each row breaks a rule that real totals keep: no count is negative, wins do not exceed
    /// games, and columns lie between eleven per win and eleven per game. Two games allow at most
    /// 22 columns, so 23 is too many; two wins need at least 22, so 21 is too few.
    /// </summary>
    public static TheoryData<string, PlayerStatData> Impossible => new()
    {
        { "won more than played", new PlayerStatData(10, 8194, 40, 9, 6) },
        { "a negative count", new PlayerStatData(10, -2147483646, 40, 9, 6) },
        { "twelve columns a game", new PlayerStatData(2, 0, 23, 9, 6) },
        { "a win without its eleven columns", new PlayerStatData(5, 2, 21, 9, 6) },
        { "negative books", new PlayerStatData(5, 0, 21, -1, 6) },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void Totals_no_player_can_have_are_a_damaged_file_kept_aside_and_made_again_from_the_history(string kind, PlayerStatData totals)
    {
        using var folder = new TempFolder();
        var log = new Log();
        var history = new GameHistory(folder.Path, log, () => Now);
        // The history holds a won game with 11 columns, 5 books and 4 runs, and below it a lost
        // one with 3, 2 and 1.
        Assert.True(history.Record(new FinishedGame(Now, PuzzleKind.Random, 7, null, false, 11, 5, 4, true, 0, 0)));
        Assert.True(history.Record(new FinishedGame(Now, PuzzleKind.Random, 8, null, false, 3, 2, 1, false, 2, 1)));
        var path = StatsManager.PathIn(folder.Path);
        // These bytes are well formed; it is the totals in them that make ReadFile call the file
        // damaged.
        File.WriteAllBytes(path, totals.ToBytes());

        Assert.Equal(DataFileState.Damaged, StatsManager.ReadFile(folder.Path, out _, out var problem));
        Assert.Contains("totals no player can have", problem);
        var menu = Holder(folder, log);
        // Retrieving only reports the damage and leaves the file in place, so the update below
        // still finds it there to keep aside.
        Assert.Equal(StatsReadResult.Damaged, menu.RetrieveStats());

        var end = Holder(folder, log);
        end.CurrentColumnsCompleted = 4;
        end.CurrentTotalSets = 1;
        Assert.Equal(StatsUpdateResult.Rebuilt, end.UpdateStats());

        Assert.Equal(totals.ToBytes(), File.ReadAllBytes(end.KeptAsidePath!));
        // The two recorded games plus the one ending now: 2+1 = 3 played, 11+3+4 = 18 columns,
        // 5+2+1 = 8 books and 4+1+0 = 5 runs.
        Assert.Equal(new PlayerStatData(3, 1, 18, 8, 5), FileOf(folder));
        Assert.NotNull(StatsManager.Note(StatsUpdateResult.Rebuilt));
        Assert.True(log.Contains("made again from the 2 games of the history"), kind);
    }

    [Fact]
    public void A_damaged_file_is_left_alone_by_retrieve_and_kept_aside_by_the_next_update()
    {
        using var folder = new TempFolder();
        var path = StatsManager.PathIn(folder.Path);
        // Cutting off the last seven bytes leaves a file that breaks off before its end.
        var damaged = new PlayerStatData(40, 3, 200, 30, 20).ToBytes()[..^7];
        File.WriteAllBytes(path, damaged);
        var log = new Log();
        var holder = Holder(folder, log);
        holder.GamesPlayed = 12;

        Assert.Equal(StatsReadResult.Damaged, holder.RetrieveStats());
        // Unlike a missing file, a damaged one leaves the totals in memory as they were.
        Assert.Equal(12, holder.GamesPlayed);
        Assert.Equal(damaged, File.ReadAllBytes(path));
        Assert.NotNull(StatsManager.Note(StatsReadResult.Damaged));

        holder.CurrentColumnsCompleted = 6;
        holder.CurrentTotalSets = 2;
        // No history was recorded in this folder, so there is nothing to rebuild from and the
        // result is StartedAfresh, not Rebuilt.
        Assert.Equal(StatsUpdateResult.StartedAfresh, holder.UpdateStats());

        var aside = path + ".damaged-20240506-070809";
        Assert.Equal(aside, holder.KeptAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Only the current game counts: neither the 12 held in memory nor the 40 of the damaged
        // file is carried over.
        Assert.Equal(new PlayerStatData(1, 0, 6, 2, 0), FileOf(folder));
        Assert.Contains(log.Lines, l => l.Contains("was damaged") && l.Contains("quorvaleStats2.dat.damaged-20240506-070809"));
        Assert.Equal("Statistics file was damaged and has been kept aside. Statistics start again from this game.",
            StatsManager.Note(StatsUpdateResult.StartedAfresh));
    }

    [Fact]
    public void Save_alone_also_keeps_a_damaged_file_aside_and_a_second_one_gets_its_own_name()
    {
        using var folder = new TempFolder();
        var path = StatsManager.PathIn(folder.Path);
        var holder = Holder(folder, new Log());
        File.WriteAllText(path, "first");
        // SaveStats looks at the file it is about to replace, so unreadable content is moved aside
        // even without a retrieve or update first.
        Assert.True(holder.SaveStats());
        File.WriteAllText(path, "second");
        Assert.True(holder.SaveStats());

        Assert.Equal("first", File.ReadAllText(path + ".damaged-20240506-070809"));
        // The clock has not moved, so both files would get the same name; the suffix -2 keeps the
        // second from replacing the first.
        Assert.Equal("second", File.ReadAllText(path + ".damaged-20240506-070809-2"));
        Assert.Equal(new PlayerStatData(), FileOf(folder));
    }

    [Fact]
    public void A_failed_write_is_logged_and_leaves_the_old_file_as_it_was()
    {
        using var folder = new TempFolder();
        var path = StatsManager.PathIn(folder.Path);
        var before = new PlayerStatData(4, 1, 20, 5, 5).ToBytes();
        File.WriteAllBytes(path, before);
        var log = new Log();
        var holder = Holder(folder, log, (_, _) => throw new IOException("No space left on device"));
        holder.CurrentColumnsCompleted = 3;

        Assert.Equal(StatsUpdateResult.NotSaved, holder.UpdateStats());

        Assert.Equal(before, File.ReadAllBytes(path));
        // The totals in memory include the new game, 4+1 = 5, although the file still says 4.
        Assert.Equal(5, holder.GamesPlayed);
        Assert.Contains(log.Lines, l => l.Contains("could not be saved") && l.Contains("No space left on device"));
        Assert.Equal("Statistics could not be saved.", StatsManager.Note(StatsUpdateResult.NotSaved));
    }

    [Fact]
    public void A_path_that_cannot_be_written_at_all_is_logged_and_nothing_crashes()
    {
        using var folder = new TempFolder();
        // A data folder below a plain file can never be created, whoever runs the test.
        File.WriteAllText(Path.Combine(folder.Path, "a-file"), "");
        var log = new Log();
        var holder = new StatsManager(Path.Combine(folder.Path, "a-file", "data"), log, () => Now, null);

        // Created is the answer even though writing the new file failed; the failure shows only in
        // the log.
        Assert.Equal(StatsReadResult.Created, holder.RetrieveStats());
        Assert.Equal(StatsUpdateResult.NotSaved, holder.UpdateStats());
        // The creation by retrieve, the creation by the update's own retrieve, and the update's save.
        Assert.Equal(3, log.Count("could not be saved"));
    }

    [Fact]
    public void The_runtime_constructor_uses_the_data_folder_and_the_clock()
    {
        using var host = new HeadlessHost(_ => { }, localStart: new DateTime(2025, 2, 3, 4, 5, 6));
        // Unreadable content forces a file to be kept aside, and its name then shows both the
        // folder and the clock that were used.
        File.WriteAllText(StatsManager.PathIn(host.Runtime.DataFolder), "junk");
        var holder = new StatsManager(host.Runtime);

        Assert.Equal(StatsUpdateResult.StartedAfresh, holder.UpdateStats());
        Assert.True(File.Exists(StatsManager.PathIn(host.Runtime.DataFolder) + ".damaged-20250203-040506"));
        Assert.True(host.Runtime.Log.Contains("kept aside"));
    }
}
