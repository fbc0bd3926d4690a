/*
 * Ends a game session and starts another on the same TempFolder, then compares the two tables.
 * Disposing a GameSession stands for closing the program, so each test clones what it needs before
 * its first using block ends and inspects or damages the files after it. The tests cover stops in
 * mid-move, a completed column, the daily puzzle with its report, damaged files and a stop before
 * the first draw. TablePictures checks that the cards shown agree with the table model.
 */
using Quorvale.Engine.Input;
using Quorvale.Game.Analysis;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.Game;

/// <summary>The unfinished game survives the end of the program: a new start on the same data
/// folder opens the table as it was left, with its history; a file that is not a saved game is
/// kept aside and never stops a start.</summary>
public sealed class ResumeScenarioTests
{
    private static string SavedPath(TempFolder folder) => Path.Combine(folder.Path, SavedGameFile.FileName);

    /// <summary>
    /// These texts steer the test as well as name its cases: the first two are matched by their
    /// beginning, the second also by its ending, and the others by the switch. Rewording one
    /// changes what it tests.
    /// </summary>
    public static TheoryData<string> StopPoints => new()
    {
        "right after a swap", "right after a swap, written in the background", "while a reorder glides", "while an undo glides",
        "while a sort glides",
    };

    [Theory]
    [MemberData(nameof(StopPoints))]
    public void A_game_stopped_mid_move_opens_again_as_it_was_and_its_moves_can_be_undone(string stop)
    {
        using var folder = new TempFolder();
        TableModel left, start;
        bool drawPending;
        // In the background, as on the desktop: the game closes with the last write still to do.
        bool background = stop.EndsWith("in the background", StringComparison.Ordinal);
        // Leaving this block disposes the session, which must finish any write still under way
        // before the file is looked for below.
        using (var s = new GameSession(daily: false, dataFolder: folder.Path, writeInBackground: background).Dealt())
        {
            start = s.Game.Table.Clone();
            s.Swap(s.CardAt(2, 1));
            // The other stops let the swap settle first, so that the stop falls into the second
            // move and the history holds more than one situation.
            if (!stop.StartsWith("right after a swap", StringComparison.Ordinal))
            {
                s.Host.Advance(0.6);
                s.WaitForSearches();
            }
            switch (stop)
            {
                case "while a reorder glides":
                    s.Tap(s.CardAt(10, 0));
                    s.Host.Advance(0.3);
                    s.Tap(s.CardAt(10, 9));
                    break;
                // The undo takes back the draw from the pile, so the swap is still there to be
                // undone after resuming.
                case "while an undo glides":
                    s.TapPile();
                    s.Host.Advance(0.4);
                    s.Host.PressKey(Key.Undo);
                    break;
                case "while a sort glides":
                    s.Game.Moves.DisplaySortOptions(s.CardAt(7, 0));
                    s.Host.Frame();
                    s.PressButton("Sort by suit");
                    break;
            }
            // Guards the test itself: with all cards at rest it would pass without ever having
            // stopped in mid-move.
            Assert.False(s.AllCardsResting(), "the host was meant to stop while cards move");
            left = s.Game.Table.Clone();
            drawPending = s.Game.IsDrawScheduled;
        }
        Assert.True(File.Exists(SavedPath(folder)));

        using (var s = new GameSession(daily: false, dataFolder: folder.Path))
        {
            Assert.True(s.Game.Resumed);
            // Compared before the host advances, as a scheduled draw would otherwise change the
            // table first.
            Assert.True(s.Game.Table.SameAs(left), "the resumed table is not the table that was left");
            Assert.Equal(drawPending, s.Game.IsDrawScheduled);
            s.Host.Advance(0.6);
            s.WaitForSearches();
            TablePictures.AssertAgree(s);
            // A shuffle in the log would mean that a new deal had been made on the way to the
            // resumed table.
            Assert.DoesNotContain(s.Host.LogLines, l => l.Contains("Total cards shuffled"));
            while (s.Game.Undo.Undo()) s.Host.Advance(0.3);
            // Undo has returned false by now, so the whole history is used up; this second lets
            // the last glide finish before the pictures are compared.
            s.Host.Advance(1);
            s.WaitForSearches();
            Assert.True(s.Game.Table.SameAs(start), "undo after resuming did not reach the start");
            TablePictures.AssertAgree(s);
        }
    }

    [Fact]
    public void A_completed_column_is_shown_completed_after_resuming_without_its_chime_and_undo_opens_it()
    {
        using var folder = new TempFolder();
        TableModel before, left;
        using (var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt())
        {
            Assert.True(UndoScenarioTests.ArrangeSolvingSwap(s), "the deal has no fixture for a completing swap");
            // Taken after the arranging, so the undo in the second session must lead back to the
            // arranged table and not to the deal.
            before = s.Game.Table.Clone();
            s.Swap(s.CardAt(0, 2));
            s.Host.Advance(1.2);
            s.WaitForSearches();
            Assert.True(s.Game.Table.IsSolved(0));
            left = s.Game.Table.Clone();
        }
        using (var s = new GameSession(daily: false, dataFolder: folder.Path))
        {
            s.Host.Advance(0.5);
            s.WaitForSearches();
            Assert.True(s.Game.Table.SameAs(left));
            Assert.True(s.Column(0).SolvedExecuted);
            // Looks at the second session's host, so the chime of the actual completion in the
            // first one does not count.
            Assert.DoesNotContain(s.Host.SoundsPlayed, p => p.Clip == Column.CompletedSoundName);
            TablePictures.AssertAgree(s);
            s.Host.PressKey(Key.Undo);
            s.Host.Advance(1.2);
            s.WaitForSearches();
            Assert.True(s.Game.Table.SameAs(before));
            TablePictures.AssertAgree(s);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as on the desktop: the removal follows the writes still under way
    public void A_daily_puzzle_keeps_its_date_and_is_reported_once_and_leaving_removes_it(bool writeInBackground)
    {
        using var folder = new TempFolder();
        using var server = new TestScoreServer(_ => new TestScoreServer.Reply(200, "ok"));
        using (var s = new GameSession(daily: true, dataFolder: folder.Path, scoreServer: server.BaseUrl, writeInBackground: writeInBackground).Dealt())
        {
            s.Swap(s.CardAt(1, 1));
            s.Host.Advance(0.6);
            // The report must have arrived before the game stops; otherwise the single target
            // counted later could be the second session's.
            s.Host.AdvanceUntilDone(() => !server.Targets.IsEmpty, "the attempt report");
        }
        Assert.True(File.Exists(Path.Combine(folder.Path, SavedGames.DailyFileName)));
        // Two days later the game opens as it was left, in daily mode: the daily is resumed.
        using (var s = new GameSession(daily: true, today: GameSession.NewYear.AddDays(2), dataFolder: folder.Path, scoreServer: server.BaseUrl,
            writeInBackground: writeInBackground))
        {
            Assert.True(s.Game.Resumed);
            // The session's today is 3 January 2024, so a puzzle of 1 January can come only from
            // the saved game.
            Assert.Equal(PuzzleIdentity.Daily(new DateOnly(2024, 1, 1), replay: false), s.Game.Table.Puzzle);
            Assert.Equal("2024-01-01", s.Game.Table.DealtOn);
            Assert.Equal("2024-01-01", s.Prefs.GetString(PreferenceKeys.TodayDate));
            Assert.Equal(PuzzleIdentity.Daily(new DateOnly(2024, 1, 1), replay: false), s.Game.Puzzle);
            Assert.Equal(1, s.Prefs.GetInt(PreferenceKeys.DailyPuzzleMode));
            s.Host.Advance(3);
            s.WaitForSearches();
            // Sleeps in real time, because a request to the server does not follow the host's
            // clock; a repeated report gets the chance to arrive and be counted.
            Thread.Sleep(300);
            Assert.Single(server.Targets);

            s.PressButton("MenuButton");
            s.Host.Frame();
            s.PressButton("QuitEarly yes");
            s.Host.AdvanceFrames(3);
        }
        // Checked after the session is disposed, so a background write that would bring a file
        // back has had its turn.
        Assert.False(File.Exists(SavedPath(folder)));
        Assert.False(File.Exists(Path.Combine(folder.Path, SavedGames.DailyFileName)));
        using (var s = new GameSession(daily: true, dataFolder: folder.Path))
            Assert.False(s.Game.Resumed);
    }

    /// <summary>
    /// The last case has no arm of its own in the switch below: its bytes are prepared beforehand
    /// and pass through the default arm.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "garbage", "cut short", "a table, not a saved game", "empty", "history of another deal" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_saved_game_is_kept_aside_and_the_game_starts_fresh_every_time(string damage)
    {
        using var folder = new TempFolder();
        byte[] good;
        using (var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt())
        {
            s.Swap(s.CardAt(2, 1));
            s.Host.Advance(0.6);
            good = File.ReadAllBytes(SavedPath(folder));
            // Builds a file whose parts are each well formed but do not belong together: this
            // game's table with an undo state from the daily deal. Reading the format alone would
            // not reveal it; the two deals have to be compared.
            if (damage == "history of another deal")
            {
                using var other = new GameSession(daily: true);
                other.Dealt();
                var foreign = new UndoHistory();
                foreign.Record(new HistoryState(other.Game.Table.Clone()), s.Game.Table);
                good = new SavedGame(s.Game.Table, foreign, 0, 0).ToBytes();
            }
        }
        // The slices depend on the file's layout: the table's length is a four-byte number at
        // offset 37, so the table itself begins at 37 + 4 = 41. A change to what precedes it must
        // be followed here. "Cut short" keeps the first half, 50 bytes of 101 for example.
        byte[] bad = damage switch
        {
            "garbage" => "not a game at all"u8.ToArray(),
            "cut short" => good[..(good.Length / 2)],
            // The table inside the file, on its own (after the header, the puzzle and the game's identity).
            "a table, not a saved game" => good.AsSpan(41, BitConverter.ToInt32(good, 37)).ToArray(),
            "empty" => [],
            _ => good,
        };
        // Written after the first session has closed, so that its own last save cannot replace the
        // damaged bytes.
        File.WriteAllBytes(SavedPath(folder), bad);

        // The first start deals afresh; the next one resumes that fresh game.
        for (int start = 0; start < 2; start++)
        {
            using var s = new GameSession(daily: false, dataFolder: folder.Path).Dealt();
            Assert.Equal(start == 1, s.Game.Resumed);
            Assert.NotNull(s.Drawn);
            // One less than the full pile, because Dealt has already seen the first card drawn.
            Assert.Equal(DealLayout.PileSize(true) - 1, s.Game.DeckPileCount);
            if (start == 0) Assert.Contains(s.Host.LogLines, l => l.Contains("Saved game savedGame.dat was damaged"));
            TablePictures.AssertAgree(s);
        }
        // One file after two starts: the first start moved the damaged one aside, and the second
        // found a good one. Its bytes must be unchanged.
        var aside = Directory.GetFiles(folder.Path, SavedGameFile.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(bad, File.ReadAllBytes(aside[0]));
    }

    /// <summary>
    /// Each of these times falls before the first card is drawn, which the first session asserts;
    /// the latest comes close to the end of the opening.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.6)]
    [InlineData(1.9)]
    public void A_game_stopped_before_its_first_draw_draws_it_by_itself_after_resuming_and_keeps_nothing_to_undo(double seconds)
    {
        using var folder = new TempFolder();
        TableModel dealt;
        using (var s = new GameSession(daily: false, dataFolder: folder.Path))
        {
            s.Host.Advance(seconds);
            Assert.False(s.Game.Table.HasDrawnCard);
            dealt = s.Game.Table.Clone();
        }

        using (var s = new GameSession(daily: false, dataFolder: folder.Path))
        {
            Assert.True(s.Game.Resumed);
            Assert.True(s.Game.Table.Order.SequenceEqual(dealt.Order), "another deal was resumed");
            s.Dealt();
            Assert.True(s.Game.Table.HasDrawnCard, "the first card was not drawn");
            // Exactly one card has left the pile, so the resumed game did not draw twice.
            Assert.Equal(dealt.PileCount - 1, s.Game.Table.PileCount);
            // The opening draw belongs to the deal and leaves no history, so there is nothing to
            // undo until the player moves.
            Assert.False(s.Game.Undo.Undo(), "the first draw was an undoable move");
            // The columns were laid out and searched as after a deal.
            Assert.True(s.Host.LogLines.Count(l => l.StartsWith("**** Sorting Column", StringComparison.Ordinal)) >= 11);
            TablePictures.AssertAgree(s);
            // The counterpart: a draw made by hand is recorded, even as the first move after
            // resuming.
            s.TapPile();
            s.Host.Advance(0.6);
            Assert.True(s.Game.Undo.Undo(), "the first move by hand cannot be undone");
        }
    }
}
