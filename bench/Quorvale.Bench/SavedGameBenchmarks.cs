/*
 * Times turning a saved game into bytes and writing those bytes to disk. For each Moves value,
 * setup plays that many moves on a deal from a fixed seed and keeps the game, which both
 * benchmarks reuse, and cleanup deletes the temporary folder.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Engine.Randomness;
using Quorvale.Engine.Storage;
using Quorvale.Game.Deal;
using Quorvale.Game.Persistence;
using Quorvale.Game.Table;

namespace Quorvale.Bench;

/// <summary>What keeping the unfinished game costs after each move: the bytes of a game with a
/// long history, and writing them atomically (temporary file, flush to disk, rename).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 9)]
public class SavedGameBenchmarks
{
    [Params(10, 100)]
    public int Moves { get; set; }

    private SavedGame _game = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        var table = TableModel.Deal(Shuffle.ShuffleDeck(new SeededRandom(11), extraJokers: true), PuzzleIdentity.Random(11, replay: false));
        var play = new TablePlay(table);
        play.Draw();
        for (int i = 0; i < Moves; i++)
        {
            // Moves at i = 0, 3, 6 and so on insert and the others draw; once the pile is empty,
            // every move inserts.
            if (table.PileCount > 0 && i % 3 != 0) play.DrawByHand();
            else play.Insert(10, 0, 12);
        }
        _game = new SavedGame(table, play.History, 0, 0);
        _folder = Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int Bytes() => _game.ToBytes().Length;

    /// <summary>
    /// The timed call also builds the bytes, so it includes the cost that Bytes measures alone.
    /// </summary>
    [Benchmark]
    public void WriteAtomically() => AtomicFile.WriteAllBytes(Path.Combine(_folder, SavedGameFile.FileName), _game.ToBytes());
}
