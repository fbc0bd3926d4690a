/*
 * Locks the history file from a second SQLite connection while the game runs, and measures in wall
 * time that no single frame waits for the lock. Hold takes the lock, Timed runs one step against
 * FrameBound, and disposing the holder sets the file free. The end of a game meanwhile waits on
 * another thread with its saved game kept on the disk, so later checks read the files themselves:
 * one history row and one count in the statistics for an ended game, and no save lost. The last
 * test needs no lock; it covers the order in which two saved games are resumed.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quorvale.Engine.Hosting;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;
using Quorvale.Tests.Game;
using Quorvale.Tests.Screens;

namespace Quorvale.Tests.History;

/// <summary>Another program holding the history file never holds up a frame of the desktop (which
/// leaves disk work to other threads), and loses no game.</summary>
public sealed class HistoryHeldElsewhereTests
{
    /// <summary>Far below SQLite's busy time-out (seconds), far above a frame of a loaded machine.</summary>
    private static readonly TimeSpan FrameBound = TimeSpan.FromMilliseconds(500);

    /// <summary>A whole start (scenes built, code compiled on first use) on a loaded machine, still
    /// half of SQLite's five-second busy time-out.</summary>
    private static readonly TimeSpan StartBound = TimeSpan.FromMilliseconds(2500);

    /// <summary>
    /// Recorded before the lock is taken, so the file to be held exists. It goes straight into the
    /// history and not through the statistics, which is why those count one game fewer.
    /// </summary>
    private static readonly FinishedGame Earlier = new(new DateTime(2023, 12, 30, 9, 0, 0), PuzzleKind.Random, 77, null, false, 4, 3, 1, false, 0, 0, null);

    [Fact]
    public void The_menu_shows_the_statistics_at_once_and_says_the_history_is_busy()
    {
        using var app = new AppSession(writeInBackground: true).NotFirstRun();
        Assert.True(new GameHistory(app.Runtime.DataFolder, app.Runtime.Log).Record(Earlier));
        // Held to the end of the test. It is declared after the application, so it is disposed
        // first and the application closes with the file free.
        using var holder = Hold(GameHistory.PathIn(app.Runtime.DataFolder));

        Timed(app.Host, () => app.Boot(SceneNames.MenuScene), "the menu's first frame");
        Timed(app.Host, () => app.Tap("StatsButton"), "the tap on the statistics button");
        for (int i = 0; i < 30; i++) Timed(app.Host, app.Host.Frame, "a frame of the statistics panel");
        Assert.Equal(FrameHistory.BusyNote, app.Menu.StatsNotice!.Text);
    }

    [Fact]
    public void A_game_that_ends_while_the_history_is_held_is_added_once_it_is_free_and_its_saved_game_stays_until_then()
    {
        using var s = new GameSession(writeInBackground: true).Dealt();
        var folder = s.Host.Runtime.DataFolder;
        Assert.True(new GameHistory(folder, s.Host.Runtime.Log).Record(Earlier));
        // Empties the pile before the lock is taken, so that the end of the game is what meets the
        // held file.
        while (s.Game.DeckPileCount > 0)
        {
            s.TapPile();
            s.Host.AdvanceFrames(3);
        }
        s.WaitForSearches();
        var holder = Hold(GameHistory.PathIn(folder));
        try
        {
            s.Swap(s.CardAt(10, 12));
            var watch = Stopwatch.StartNew();
            while (!s.Game.GameEnded)
            {
                // Guards the loop: if the game does not end, the test fails at the deadline and
                // does not hang.
                Assert.True(watch.Elapsed < RealWaits.Deadline, "waited in wall time for the end of the game");
                Timed(s.Host, s.Host.Frame, "a frame up to the end of the game");
            }
            // The count-up and the game-over screen run on; the end waits for the history.
            for (int i = 0; i < 120; i++) Timed(s.Host, s.Host.Frame, "a frame after the end of the game");
            Assert.True(s.Game.EndRecordsWriting);
            Assert.Equal(GameEndRecords.PendingNote, s.Game.GameOverController.EndNote);
            Assert.True(s.Game.Keeper.File.Exists, "the saved game is removed only once the history holds the game");
        }
        finally
        {
            // Closing the connection ends its transaction and frees the file. It stands in a
            // finally so that a failed check does not leave the lock in the way of the session's
            // own clean-up.
            holder.Dispose();
        }

        s.Host.AdvanceUntilDone(() => !s.Game.EndRecordsWriting, "the end of the game written once the history is free");
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder, games, out _));
        // Rows come in the order they were recorded: Earlier, then this game.
        Assert.Equal(2, games.Count);
        Assert.Equal(s.Game.GameId, games[1].GameId);
        var stats = new StatsManager(folder, s.Host.Runtime.Log);
        stats.RetrieveStats();
        Assert.Equal(1, stats.GamesPlayed);
        s.Host.AdvanceUntilDone(() => !s.Game.Keeper.File.Exists, "the saved game removed after the history row");
    }

    [Fact]
    public void A_start_that_must_finish_an_ended_games_records_waits_no_frame_for_a_held_history_and_counts_the_game_once()
    {
        using var folder = new Quorvale.Tests.Persistence.TempFolder();
        var savedPath = Path.Combine(folder.Path, SavedGameFile.FileName);
        byte[] lastDraw;
        using (var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt())
        {
            while (s.Game.DeckPileCount > 0)
            {
                s.TapPile();
                s.Host.AdvanceFrames(2);
            }
            s.Host.Advance(0.5);
            s.WaitForSearches();
            // The save as it stood before the end; put back later, it makes the folder look as if
            // the program was killed between writing the records and removing the save.
            lastDraw = File.ReadAllBytes(savedPath);
            s.Game.EndOfGame.OnDoneButtonPressed();
            s.Host.AdvanceUntilDone(() => s.Game.GameEnded && !s.Game.EndRecordsWriting, "the end of the game written");
        }
        // A kill before the saved game was removed: the history and the statistics hold the game.
        File.WriteAllBytes(savedPath, lastDraw);

        var holder = Hold(GameHistory.PathIn(folder.Path));
        // Declared outside the try because the session outlives the lock: it starts while the file
        // is held and goes on after.
        GameSession? again = null;
        try
        {
            var watch = Stopwatch.StartNew();
            again = new GameSession(daily: false, dataFolder: folder.Path, writeInBackground: true);
            // The constructor already runs the first frames, so it is held to the wider bound of a
            // whole start.
            Assert.True(watch.Elapsed < StartBound, $"the start's first frames took {watch.Elapsed.TotalMilliseconds:0} ms of wall time");
            for (int i = 0; i < 60; i++) Timed(again!.Host, again.Host.Frame, "a frame of the start");
        }
        finally
        {
            holder.Dispose();
        }
        using (again)
        {
            // Not known in time whether it had ended, the game was resumed; ended again, it is not
            // counted again.
            again!.Host.AdvanceUntilDone(() => GameEndRecords.WaitForWrites(TimeSpan.Zero), "the start's look at the history");
            Assert.True(again.Game.Resumed);
            again.WaitForSearches();
            again.Game.EndOfGame.OnDoneButtonPressed();
            again.Host.AdvanceUntilDone(() => again.Game.GameEnded && !again.Game.EndRecordsWriting, "the end of the resumed game written");
        }
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder.Path, games, out _));
        Assert.Single(games);
        Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder.Path, out var stats, out _));
        Assert.Equal(1, stats.GamesPlayed);
    }

    [Fact]
    public void Play_again_while_the_end_still_waits_for_the_history_deals_anew_keeps_the_new_games_save_and_counts_the_old_game_once()
    {
        using var app = new AppSession(writeInBackground: true).NotFirstRun().Boot(SceneNames.MenuScene);
        var folder = app.Runtime.DataFolder;
        app.WaitForScene(SceneNames.MenuScene, 5);
        Assert.True(app.WaitFor(() => app.MenuEntered, 2));
        app.Tap("MenuNewPuzzleButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        app.WaitForDeal();
        // Kept because app.Game is the new game after Play Again, while the old one's end is still
        // being written.
        var ended = app.Game;
        long oldGame = ended.GameId;
        // Taken before the game ends, so its end can't be written until the holder is disposed.
        var holder = Hold(GameHistory.PathIn(folder));
        long newGame;
        try
        {
            app.FinishGame();
            Assert.True(ended.EndRecordsWriting);
            app.Tap("PlayAgainButton");
            app.WaitForScene(SceneNames.Ads, 5);
            app.Tap("ContinueButton");
            app.WaitForScene(SceneNames.MainGameScene, 2);
            Assert.False(app.Game.Resumed, "the game that had just ended was resumed");
            app.WaitForDeal();
            // A move of the new game, so it has something to lose.
            var top = app.Game.MyDeck.GetNextCardToDeal(app.Game.DeckPileCount)!;
            app.Host.Tap(AppSession.StripPoint(top));
            app.Host.AdvanceFrames(30);
            newGame = app.Game.GameId;
            Assert.NotEqual(oldGame, newGame);
            // A kill now loses neither: the new game has the file, the old one waits beside it.
            var saved = new SavedGameFile(folder, new Quorvale.Engine.Diagnostics.Log(), () => DateTime.Now);
            Assert.Equal(newGame, saved.Load()?.GameId);
            var waiting = new SavedGameFile(folder, new Quorvale.Engine.Diagnostics.Log(), () => DateTime.Now, SavedGameFile.FileName + SavedGameFile.EndingSuffix);
            Assert.Equal(oldGame, waiting.Load()?.GameId);
        }
        finally
        {
            holder.Dispose();
        }
        // The writing runs on another thread, so this waits in real time and not in host frames.
        Assert.True(GameEndRecords.WaitForWrites(RealWaits.Deadline), "the end of the first game was not written");
        app.Host.AdvanceFrames(5);

        // A crash now: the new game is on the disk, the old one in the history once.
        var kept = new SavedGameFile(folder, new Quorvale.Engine.Diagnostics.Log(), () => DateTime.Now).Load();
        Assert.True(kept != null, "the new game's save was removed with the old game's");
        Assert.Equal(newGame, kept.GameId);
        var games = new List<FinishedGame>();
        Assert.Equal(DataFileState.Ok, GameHistory.ReadFile(folder, games, out _));
        Assert.Equal(oldGame, Assert.Single(games).GameId);
        Assert.Equal(DataFileState.Ok, StatsManager.ReadFile(folder, out var stats, out _));
        Assert.Equal(1, stats.GamesPlayed);
        Assert.False(File.Exists(Path.Combine(folder, SavedGameFile.FileName + SavedGameFile.EndingSuffix)), "the ended game's file stayed");
    }

    [Fact]
    public void A_game_kept_for_an_end_a_kill_cut_off_is_resumed_once_its_kinds_file_is_free()
    {
        using var folder = new Quorvale.Tests.Persistence.TempFolder();
        var log = new Quorvale.Engine.Diagnostics.Log();
        var savedPath = Path.Combine(folder.Path, SavedGameFile.FileName);
        long oldGame, newGame;
        // Two unfinished games of one kind: the one whose end never reached the history, and a newer one.
        using (var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt())
        {
            s.TapPile();
            s.Host.AdvanceFrames(30);
            oldGame = s.Game.GameId;
        }
        // Takes the first game's save away, so the next session finds nothing to resume and deals
        // a new game of the same kind.
        var kept = File.ReadAllBytes(savedPath);
        File.Delete(savedPath);
        using (var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt())
        {
            Assert.False(s.Game.Resumed);
            s.TapPile();
            s.Host.AdvanceFrames(30);
            newGame = s.Game.GameId;
        }
        // Places the first game under the suffix name, as a kill during its end would leave it.
        File.WriteAllBytes(savedPath + SavedGameFile.EndingSuffix, kept);
        // The newer game goes on first; the other waits.
        using (var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt())
        {
            Assert.True(s.Game.Resumed);
            Assert.Equal(newGame, s.Game.GameId);
            // Drops the newer game's save, which frees the plain file name for the waiting game.
            s.Game.Keeper.Forget();
        }
        // Forget touches only the newer game's file: the waiting one must still be there.
        Assert.Equal(oldGame, new SavedGameFile(folder.Path, log, () => DateTime.Now, SavedGameFile.FileName + SavedGameFile.EndingSuffix).Load()?.GameId);
        // With the kind's file free, the waiting game is played on.
        using (var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt())
        {
            Assert.True(s.Game.Resumed);
            Assert.Equal(oldGame, s.Game.GameId);
        }
        // Once resumed, the waiting game no longer has the suffix file; left there, it could be
        // resumed a second time.
        Assert.False(File.Exists(savedPath + SavedGameFile.EndingSuffix));
    }

    /// <summary>Another program's connection with the file's exclusive lock: readers and writers wait.</summary>
    private static SqliteConnection Hold(string path)
    {
        // The caller owns the returned connection and must dispose it, as the lock lasts as long
        // as it is open. Pooling is off so that disposing really closes the file.
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        // EXCLUSIVE takes the lock at once; a plain BEGIN would put it off until the first read or
        // write.
        begin.CommandText = "BEGIN EXCLUSIVE;";
        begin.ExecuteNonQuery();
        return other;
    }

    /// <summary>
    /// Measures real time, since the host's own clock moves by frames and would not show a blocked
    /// thread. The check comes after the step has returned, so a step that waits too long is let
    /// finish and then fails, named in the message by what.
    /// </summary>
    private static void Timed(HeadlessHost host, Action frame, string what)
    {
        var watch = Stopwatch.StartNew();
        frame();
        watch.Stop();
        Assert.True(watch.Elapsed < FrameBound, $"{what} took {watch.Elapsed.TotalMilliseconds:0} ms of wall time (host at {host.Time:0.00} s)");
    }
}
