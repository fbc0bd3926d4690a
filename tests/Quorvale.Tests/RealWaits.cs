using System.Diagnostics;
using Quorvale.Engine.Hosting;

namespace Quorvale.Tests;

/// <summary>
/// Waits for work outside the frame loop (book-search workers, sockets, files) bounded in wall
/// time. The game clock of the headless host runs as fast as frames are computed, so on a busy
/// machine a budget of simulated frames can be spent before a worker thread was even scheduled.
/// </summary>
public static class RealWaits
{
    /// <summary>Long enough for a worker starved by a loaded machine; a good run waits milliseconds.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="waitedFor"/>
    /// once the wall-clock deadline has passed. Between frames it gives other threads the processor.
    /// </summary>
    public static void AdvanceUntilDone(this HeadlessHost host, Func<bool> condition, string waitedFor, TimeSpan? deadline = null)
    {
        var limit = deadline ?? Deadline;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
                Assert.Fail($"waited {limit.TotalSeconds:0} s of wall time (game clock at {host.Time:0.00} s) for {waitedFor}");
            host.Frame();
            Thread.Yield();
        }
    }

    /// <summary>Waits, without running frames, until the thread has ended.</summary>
    public static void Ended(Thread? thread, string waitedFor)
    {
        if (thread == null) return;
        Assert.True(thread.Join(Deadline), $"waited {Deadline.TotalSeconds:0} s of wall time for {waitedFor}");
    }

    /// <summary>Waits, without running frames, until the condition holds (set by another thread).</summary>
    public static void Until(Func<bool> condition, string waitedFor)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Deadline) Assert.Fail($"waited {Deadline.TotalSeconds:0} s of wall time for {waitedFor}");
            Thread.Sleep(1);
        }
    }
}
