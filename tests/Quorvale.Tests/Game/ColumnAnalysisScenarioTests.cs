using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;
using Quorvale.Game.Table;

namespace Quorvale.Tests.Game;

/// <summary>The column's search on its worker thread as the table sees it.</summary>
public sealed class ColumnAnalysisScenarioTests
{
    /// <summary>A stand-in search that holds until released, then answers with the real search.</summary>
    private sealed class HeldSearch : IDisposable
    {
        public void Dispose() => Release.Dispose();

        public readonly ManualResetEventSlim Release = new(false);
        public int Started;
        public int Stopped;
        public int Finished;
        public int MostAtOnce;
        private int _running;

        public BookSearchResult Run(SearchCard[] cards, CancellationToken stop)
        {
            Interlocked.Increment(ref Started);
            var running = Interlocked.Increment(ref _running);
            lock (Release) MostAtOnce = Math.Max(MostAtOnce, running);
            try
            {
                while (!Release.Wait(1, CancellationToken.None))
                {
                    if (stop.IsCancellationRequested)
                    {
                        Interlocked.Increment(ref Stopped);
                        return new BookSearchResult { Stopped = true, Order = Array.Empty<int>() };
                    }
                }
                Interlocked.Increment(ref Finished);
                return BookSearch.Run(cards, stop);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        }
    }

    private static int DoneLines(GameSession s) =>
        s.Host.LogLines.Count(l => l.StartsWith(ColumnSearch.DoneLinePrefix, StringComparison.Ordinal));

    [Fact]
    public void A_second_request_while_a_search_runs_logs_the_kill_line_and_restarts_only_after_the_old_worker_ended()
    {
        using var s = new GameSession().Dealt();
        var column = s.Column(5);
        using var held = new HeldSearch();
        column.Search.SearchOverride = held.Run;
        column.FindAllBooks();
        Assert.True(column.IsSearching);
        Assert.All(column.Spots, sp => Assert.Equal(CardView.ThinkingTint, sp.Who!.Tint));

        // Counted before the stop: a stopped worker that still wrote its line would add one.
        int doneLines = DoneLines(s);
        column.FindAllBooks();
        Assert.Contains(ColumnSearch.KillLine, s.Host.LogLines);
        s.Host.AdvanceUntilDone(() => held.Started == 2, "the restarted search");
        Assert.Equal(1, held.Stopped);
        Assert.Equal(1, held.MostAtOnce); // the new search began only once the stopped one had returned

        held.Release.Set();
        s.Host.AdvanceUntilDone(() => !column.IsSearching, "the restarted worker to end");
        s.Host.AdvanceFrames(2);
        // Only the restarted worker ends with its line; the stopped one wrote none.
        Assert.Equal(doneLines + 1, DoneLines(s));
        Assert.All(column.Spots, sp => Assert.Equal(CardView.NormalTint, sp.Who!.Tint));
    }

    [Fact]
    public void A_search_that_ignores_its_stop_is_waited_for_and_its_answer_dropped_for_the_new_request()
    {
        using var s = new GameSession().Dealt();
        var column = s.Column(6);
        Assert.False(column.Solved);
        using var release = new ManualResetEventSlim(false);
        int started = 0, running = 0, mostAtOnce = 0;
        column.Search.SearchOverride = (cards, stop) =>
        {
            int call = Interlocked.Increment(ref started);
            int now = Interlocked.Increment(ref running);
            lock (release) mostAtOnce = Math.Max(mostAtOnce, now);
            try
            {
                if (call > 1) return BookSearch.Run(cards, stop);
                // Deaf to the stop: it runs on, then claims the column is solved.
                release.Wait(RealWaits.Deadline, CancellationToken.None);
                var order = new int[cards.Length];
                for (int i = 0; i < order.Length; i++) order[i] = i;
                return new BookSearchResult { Solved = true, TotalSets = 1, Order = order, SearchCount = 1 };
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        };
        column.FindAllBooks();
        // Its worker may be slow to be scheduled on a busy machine: the second request comes once it runs.
        RealWaits.Until(() => Volatile.Read(ref started) == 1, "the deaf search to start");
        int doneLines = DoneLines(s);
        column.FindAllBooks();
        Assert.Contains(ColumnSearch.KillLine, s.Host.LogLines);
        s.Host.AdvanceFrames(30);
        Assert.Equal(1, Volatile.Read(ref started)); // the new search waits for the old worker, however long it runs

        release.Set();
        s.Host.AdvanceUntilDone(() => started == 2 && !column.IsSearching, "the new search after the deaf one");
        s.Host.AdvanceFrames(2);
        Assert.Equal(1, mostAtOnce);
        Assert.False(column.Solved, "the stopped search's answer was taken");
        Assert.Equal(doneLines + 1, DoneLines(s));
        Assert.All(column.Spots, sp => Assert.Equal(CardView.NormalTint, sp.Who!.Tint));
    }

    [Fact]
    public void A_column_searches_on_one_thread_of_its_own_that_ends_with_its_scene()
    {
        var s = new GameSession().Dealt();
        var column = s.Column(4);
        var threads = new HashSet<int>();
        column.Search.SearchOverride = (cards, stop) =>
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            return BookSearch.Run(cards, stop);
        };
        for (int i = 0; i < 3; i++)
        {
            column.FindAllBooks();
            s.Host.AdvanceUntilDone(() => !column.IsSearching, "a search to end");
            s.Host.AdvanceFrames(1);
        }
        var worker = column.Search.Thread!;
        Assert.Equal([worker.ManagedThreadId], threads);

        s.Dispose(); // unloads the game's scene
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the column's worker thread outlived its scene");
    }

    [Fact]
    public void A_search_that_finishes_for_cards_the_column_no_longer_holds_never_marks_it_solved()
    {
        using var s = new GameSession().Dealt();
        var column = s.Column(0);
        // Make the 3-spot column a set by exchanging cards in from other columns.
        var firstValue = column.Spots[0].Who!.CardValue == CardCodes.Wild ? 13 : column.Spots[0].Who!.CardValue;
        var twins = Enumerable.Range(1, 10).SelectMany(c => s.Column(c).Spots).Select(sp => sp.Who!)
            .Where(c => c.CardValue == firstValue && !c.IsWild).Take(2).ToArray();
        Assert.Equal(2, twins.Length);
        for (int j = 1; j < 3; j++) TestTable.Exchange(twins[j - 1], column.Spots[j]);
        // A drawn card that cannot complete the set: not of its value, not wild.
        while (s.Drawn!.CardValue == firstValue || CardCodes.IsWildIn(s.Drawn.CardValue, 3)) { s.TapPile(); s.Host.AdvanceFrames(2); }
        s.Host.Advance(0.5);
        using var held = new HeldSearch();
        column.Search.SearchOverride = held.Run;
        column.FindAllBooks();

        // A card is swapped in while that search is still out, then the search comes back solved.
        var replaced = column.Spots[2].Who!;
        s.Swap(replaced);
        Assert.Null(replaced.ColumnSpot);
        // The stale search ends before the search the swap asked for (0.25 s later) could stop it:
        // wait for its worker without running frames, then let the table take the result.
        held.Release.Set();
        RealWaits.Until(() => !column.IsSearching, "the stale search to end");
        s.Host.AdvanceFrames(2);
        Assert.Equal(1, held.Finished);
        Assert.False(column.Solved);
        Assert.Equal(0, column.TotalSets);
        // The search the swap asked for sees the new cards, which are no set.
        s.WaitForSearches();
        Assert.False(column.Solved);
    }

    [Fact]
    public void A_solved_column_is_presented_only_once_no_card_of_it_moves_any_more()
    {
        using var s = new GameSession().Dealt();
        var column = s.Column(0);
        using var held = new HeldSearch();
        column.Search.SearchOverride = (cards, stop) =>
        {
            held.Release.Wait(stop);
            return new BookSearchResult { Solved = true, TotalSets = 1, Order = new[] { 2, 1, 0 }, SearchCount = 1 };
        };
        column.FindAllBooks();
        // Start a slow glide of one of its cards, then let the search answer.
        var moving = column.Spots[1].Who!;
        moving.GameObject.Position += new System.Numerics.Vector3(0, 300, 0);
        moving.PlaceIntoSpot(column.Spots[1], moving.GameObject.GetSiblingIndex(), CardView.GlideSpeed);
        // Wait for the worker without running frames, so the glide is still under way when it answers.
        held.Release.Set();
        RealWaits.Until(() => !column.IsSearching, "the released search to end");
        s.Host.Frame();
        Assert.True(column.Solved);
        Assert.False(column.SolvedExecuted);
        Assert.True(moving.CoroutineIsRunning);
        bool wasMoving = true;
        for (int frame = 0; frame < 300 && !column.SolvedExecuted; frame++)
        {
            wasMoving = column.Spots.Any(sp => sp.Who!.CoroutineIsRunning);
            s.Host.Frame();
        }
        Assert.True(column.SolvedExecuted);
        Assert.False(wasMoving, "the presentation began while a card of the column was still moving");
        s.Host.Advance(3);
        Assert.Contains(s.Host.SoundsPlayed, p => p.Clip == Column.CompletedSoundName);
        Assert.All(column.Spots, sp => Assert.False(sp.Who!.FaceUp));
    }
}
