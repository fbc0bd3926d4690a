using BenchmarkDotNet.Attributes;
using Quorvale.Game.Analysis;
using Quorvale.Game.Table;
using Quorvale.Tests.Analysis;

namespace Quorvale.Bench;

/// <summary>
/// From asking for a search to seeing its result: the search alone on the asking thread, on a
/// new thread per search (how columns used to search), and on the column's long-lived worker.
/// The asking thread spins on the published result, as the frame thread's next look would find it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SearchConfig))]
public class SearchWorkerBenchmarks : IDisposable
{
    public void Dispose()
    {
        _worker?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Column size, then its cards: a quick column and one from the hard list.</summary>
    public static IEnumerable<string> Columns => ["6 8H 8C 8S 5D 4D 3D", "10 4X QS 4H 6C 6H 10C 4S 4C 6D 6X"];

    [ParamsSource(nameof(Columns))]
    public string Column { get; set; } = "";

    private SearchCard[] _cards = [];
    private int[] _order = []; // the column's own buffer for a solved order, as the game keeps one
    private SearchWorker? _worker;
    private volatile int _published = Unpublished; // the result's solved flag once published
    private const int Unpublished = -1;
    private Action _job = null!;

    [GlobalSetup]
    public void Setup()
    {
        var size = Column.Split(' ', 2);
        _cards = ColumnFixtures.Parse(int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), size[1]);
        _order = new int[_cards.Length];
        _job = () => _published = BookSearch.Run(_cards, default, _order).Solved ? 1 : 0;
        _worker = new SearchWorker(_job, "books bench");
    }

    [GlobalCleanup]
    public void Cleanup() => _worker?.Dispose();

    [Benchmark(Baseline = true)]
    public bool SearchAlone() => BookSearch.Run(_cards, default, _order).Solved;

    [Benchmark]
    public bool ThreadPerSearch()
    {
        _published = Unpublished;
        var thread = new Thread(() => _published = BookSearch.Run(_cards).Solved ? 1 : 0) { IsBackground = true };
        thread.Start();
        return Wait();
    }

    [Benchmark]
    public bool ReusedWorker()
    {
        _published = Unpublished;
        _worker!.Start();
        var solved = Wait();
        while (_worker.IsBusy) Thread.SpinWait(1); // the worker counts as free just after it publishes
        return solved;
    }

    private bool Wait()
    {
        int result;
        while ((result = _published) == Unpublished) Thread.SpinWait(1);
        return result == 1;
    }
}
