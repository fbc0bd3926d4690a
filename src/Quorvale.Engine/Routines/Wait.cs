using Quorvale.Engine.Core;
namespace Quorvale.Engine.Routines;

/// <summary>Something a routine yields to say when it wants to resume.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting; asked once per frame.</summary>
    public abstract bool KeepWaiting(Runtime runtime, double yieldedAt);

    /// <summary>Whether it still waits at clock time <paramref name="time"/>, when only the clock
    /// decides; null when something else does.</summary>
    public virtual bool? WaitsAt(double time, double yieldedAt) => null;

    /// <summary>The clock time from which it no longer waits, when only the clock decides; null
    /// when something else does.</summary>
    public virtual double? ResumesAt(double yieldedAt) => null;
}

public static class Wait
{
    /// <summary>Resume on the first frame at least <paramref name="seconds"/> after the yield;
    /// a wait shorter than a frame resumes on the next frame.</summary>
    /// <remarks>Waits are immutable, so the ones of the few lengths a game uses are kept and
    /// handed out again: a routine stepping every frame allocates nothing.</remarks>
    public static YieldInstruction Seconds(double seconds)
    {
        if (_cache.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitSeconds(seconds);
        if (_cache.Count < MaxCached) _cache.TryAdd(seconds, wait);
        return wait;
    }

    private const int MaxCached = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<double, YieldInstruction> _cache = new();

    /// <summary>Resume on the first frame on which the condition holds.</summary>
    public static YieldInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    private sealed class WaitSeconds(double seconds) : YieldInstruction
    {
        // A hair of tolerance so k frames of 1/60 s count as k/60 s despite rounding.
        public override bool KeepWaiting(Runtime runtime, double yieldedAt) => WaitsAt(runtime.Clock.Time, yieldedAt)!.Value;

        public override bool? WaitsAt(double time, double yieldedAt) => time + 1e-9 < yieldedAt + seconds;

        public override double? ResumesAt(double yieldedAt) => yieldedAt + seconds;
    }

    private sealed class WaitUntil(Func<bool> condition) : YieldInstruction
    {
        public override bool KeepWaiting(Runtime runtime, double yieldedAt) => !condition();
    }
}
