using Quorvale.Engine.Core;
namespace Quorvale.Engine.Routines;

/// <summary>Delegates run once on the main thread after a delay, each behind a <see cref="ScheduledCall"/> handle.</summary>
public sealed class Scheduler
{
    private static readonly Comparison<ScheduledCall> _byDue = (a, b) =>
    {
        int c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };
    private readonly Runtime _runtime;
    private readonly List<ScheduledCall> _pending = new();
    private readonly List<ScheduledCall> _due = new();
    private long _nextId;

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _pending.Count;

    // A hair of tolerance so a call due after k frames of 1/60 s runs on the k-th despite rounding.
    private static bool IsDue(double due, double time) => due <= time + 1e-9;

    /// <summary>Whether a pending call falls due by clock time <paramref name="time"/>.</summary>
    internal bool AnyDueBy(double time)
    {
        foreach (var e in _pending)
        {
            if (IsDue(e.Due, time)) return true;
        }
        return false;
    }

    /// <summary>The clock time at which the first pending call falls due; infinity with none.</summary>
    internal double EarliestDue()
    {
        var earliest = double.PositiveInfinity;
        foreach (var e in _pending) earliest = Math.Min(earliest, e.Due);
        return earliest;
    }

    internal ScheduledCall Schedule(Behaviour owner, Action action, double delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        var call = new ScheduledCall(++_nextId, owner, action, _runtime.Clock.Time + delay, _runtime.FrameCount);
        // A behaviour of an unloaded scene gets a handle that is never pending.
        if (owner.GameObject.Scene is { IsUnloaded: true }) call.IsPending = false;
        else _pending.Add(call);
        return call;
    }

    internal void Reschedule(ScheduledCall call, double delay)
    {
        if (call.IsPending) _pending.Remove(call);
        call.IsPending = false;
        if (call.Owner.GameObject.Scene is { IsUnloaded: true }) return;
        call.Id = ++_nextId;
        call.Due = _runtime.Clock.Time + delay;
        call.Frame = _runtime.FrameCount;
        call.IsPending = true;
        _pending.Add(call);
    }

    internal void Cancel(ScheduledCall call)
    {
        call.IsPending = false;
        _pending.Remove(call);
    }

    internal void CancelAll(Behaviour owner)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Owner != owner) continue;
            _pending[i].IsPending = false;
            _pending.RemoveAt(i);
        }
    }

    internal void CancelAllOfScene(Scene scene)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Owner.GameObject.Scene != scene) continue;
            _pending[i].IsPending = false;
            _pending.RemoveAt(i);
        }
    }

    /// <summary>Runs the calls that are due, in the order they fall due (ties in the order they were
    /// scheduled); a call scheduled during this pass waits at least until the next frame.</summary>
    /// <summary>Runs the calls due now; returns how many ran.</summary>
    internal int RunDue()
    {
        if (_pending.Count == 0) return 0;
        var now = _runtime.Clock.Time;
        _due.Clear();
        foreach (var e in _pending)
        {
            if (IsDue(e.Due, now) && e.Frame < _runtime.FrameCount) _due.Add(e);
        }
        if (_due.Count == 0) return 0;
        // Sort is not stable; ids break ties so equal times keep the order of scheduling.
        if (_due.Count > 1) _due.Sort(_byDue);
        int ran = 0;
        foreach (var e in _due)
        {
            // A call cancelled by an earlier call of this pass no longer runs.
            if (!e.IsPending) continue;
            Cancel(e);
            e.Action();
            ran++;
        }
        _due.Clear();
        return ran;
    }
}
