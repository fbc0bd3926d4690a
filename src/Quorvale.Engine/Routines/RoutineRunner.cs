using System.Collections;
using Quorvale.Engine.Core;

namespace Quorvale.Engine.Routines;

/// <summary>
/// Steps routines on the main thread. A routine runs its first step when started; afterwards it
/// resumes once per frame at most, when what it yielded allows: null means the next frame, a
/// routine's handle the frame on which that routine ends.
/// Stopping a routine disposes it, so its finally blocks run.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<RoutineHandle> _running = new();
    private readonly List<RoutineHandle> _snapshot = new();

    internal RoutineRunner(Runtime runtime) => this._runtime = runtime;

    public int Count => _running.Count;

    /// <summary>Steps run so far, a routine's first step included: a frame that ran none moved no routine.</summary>
    public long Steps { get; private set; }

    /// <summary>Whether every running routine waits on the clock alone, past <paramref name="time"/>.</summary>
    internal bool NoneDueBy(double time)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var handle = _running[i];
            if (handle.Current is not YieldInstruction wait || wait.WaitsAt(time, handle.YieldedAt) != true) return false;
        }
        return true;
    }

    /// <summary>The earliest clock time at which a running routine resumes: infinity with none,
    /// minus infinity when one waits on something other than the clock (or on the next frame).</summary>
    internal double EarliestResume()
    {
        var earliest = double.PositiveInfinity;
        for (int i = 0; i < _running.Count; i++)
        {
            var handle = _running[i];
            if (handle.Current is not YieldInstruction wait || wait.ResumesAt(handle.YieldedAt) is not double at) return double.NegativeInfinity;
            earliest = Math.Min(earliest, at);
        }
        return earliest;
    }

    internal RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(owner, body);
        if (owner.GameObject.Scene is { IsUnloaded: true })
        {
            // Its scene is gone (a late callback): the routine would outlive everything it belongs to.
            handle.IsRunning = false;
            (body as IDisposable)?.Dispose();
            return handle;
        }
        _running.Add(handle);
        Step(handle);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning) return;
        Finish(handle);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (i < _running.Count && _running[i].Owner == owner) Finish(_running[i]);
        }
    }

    internal void StopAllOfScene(Scene scene)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (i < _running.Count && _running[i].Owner.GameObject.Scene == scene) Finish(_running[i]);
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void RunDue()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var handle = _snapshot[i];
            if (!handle.IsRunning || handle.YieldedFrame >= _runtime.FrameCount) continue;
            if (!IsDue(handle)) continue;
            Step(handle);
        }
        // A routine waiting for another one that ended during this pass resumes in this frame too.
        bool resumed;
        do
        {
            resumed = false;
            for (int i = 0; i < _snapshot.Count; i++)
            {
                var handle = _snapshot[i];
                if (handle.IsRunning && handle.YieldedFrame < _runtime.FrameCount && handle.Current is RoutineHandle { IsRunning: false })
                {
                    Step(handle);
                    resumed = true;
                }
            }
        } while (resumed);
        _snapshot.Clear();
    }

    private bool IsDue(RoutineHandle handle) => handle.Current switch
    {
        null => true,
        YieldInstruction wait => !wait.KeepWaiting(_runtime, handle.YieldedAt),
        RoutineHandle inner => !inner.IsRunning,
        _ => true,
    };

    private void Step(RoutineHandle handle)
    {
        bool more;
        Steps++;
        handle.InStep = true;
        try
        {
            more = handle.Body.MoveNext();
        }
        catch
        {
            handle.InStep = false;
            Finish(handle);
            throw;
        }
        handle.InStep = false;
        if (!handle.IsRunning)
        {
            // It stopped itself during this step; now that it is suspended its finally blocks can run.
            (handle.Body as IDisposable)?.Dispose();
            return;
        }
        if (!more)
        {
            Finish(handle);
            return;
        }
        handle.Current = handle.Body.Current;
        handle.YieldedAt = _runtime.Clock.Time;
        handle.YieldedFrame = _runtime.FrameCount;
    }

    private void Finish(RoutineHandle handle)
    {
        handle.IsRunning = false;
        _running.Remove(handle);
        handle.Current = null;
        // A routine stopped while it runs is disposed once its step returns (see Step): disposing
        // it now would run its finally blocks while the rest of its step still runs.
        if (!handle.InStep) (handle.Body as IDisposable)?.Dispose();
    }
}
