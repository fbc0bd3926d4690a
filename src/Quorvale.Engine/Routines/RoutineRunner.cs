using System.Collections;

namespace Quorvale.Engine;

/// <summary>
/// Steps routines on the main thread. A routine runs its first step when started; afterwards it
/// resumes once per frame at most, when what it yielded allows: null means the next frame.
/// Stopping a routine disposes it, so its finally blocks run.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private readonly List<RoutineHandle> running = new();
    private readonly List<RoutineHandle> snapshot = new();

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        var handle = new RoutineHandle(owner, body);
        running.Add(handle);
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
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && running[i].Owner == owner) Finish(running[i]);
        }
    }

    internal void StopAllOfScene(Scene scene)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && running[i].Owner.GameObject.Scene == scene) Finish(running[i]);
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void RunDue()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var handle in snapshot)
        {
            if (!handle.IsRunning || handle.YieldedFrame >= runtime.FrameCount) continue;
            if (!IsDue(handle)) continue;
            Step(handle);
        }
        snapshot.Clear();
    }

    private bool IsDue(RoutineHandle handle) => handle.Current switch
    {
        null => true,
        YieldInstruction wait => !wait.KeepWaiting(runtime, handle.YieldedAt),
        RoutineHandle inner => !inner.IsRunning,
        _ => true,
    };

    private void Step(RoutineHandle handle)
    {
        bool more;
        try
        {
            more = handle.Body.MoveNext();
        }
        catch
        {
            Finish(handle);
            throw;
        }
        if (!handle.IsRunning) return; // it stopped itself
        if (!more)
        {
            Finish(handle);
            return;
        }
        handle.Current = handle.Body.Current;
        handle.YieldedAt = runtime.Clock.Time;
        handle.YieldedFrame = runtime.FrameCount;
    }

    private void Finish(RoutineHandle handle)
    {
        handle.IsRunning = false;
        running.Remove(handle);
        (handle.Body as IDisposable)?.Dispose();
    }
}
