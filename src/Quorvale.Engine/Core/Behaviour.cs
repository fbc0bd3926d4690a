using System.Collections;
using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Core;

/// <summary>
/// A component with hooks the runtime calls: creation (<see cref="Awake"/>), once before its first
/// frame (<see cref="Start"/>), every frame (<see cref="Update"/>), focus changes, and the unloading
/// of its scene (<see cref="OnUnloaded"/>). It can run
/// routines and schedule its own methods by name.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken;
    internal bool Started;

    /// <summary>Creation hook: runs when the object is created, before anything else sees it.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Runs once before the behaviour's first frame, after every creation hook of its scene.</summary>
    protected internal virtual void Start() { }

    /// <summary>Runs every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>The application gained or lost the input focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>Runs once when the behaviour's scene is unloaded: the place to let go of what would
    /// outlive it, such as a worker thread.</summary>
    protected internal virtual void OnUnloaded() { }

    /// <summary>True while the per-frame hook has work that nothing else in the frame shows: work
    /// handed to another thread and not yet taken over, a clip playing. No frame may be skipped
    /// (or slept through) meanwhile.</summary>
    protected internal virtual bool NeedsFrames => false;

    /// <summary>Runs the routine's first step at once; later steps run on the frames their waits allow.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null) Runtime.Routines.Stop(handle);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> once on the main thread, <paramref name="delaySeconds"/> later,
    /// never in the frame it was scheduled in. The handle tells whether it is still to come and cancels it.</summary>
    public ScheduledCall Schedule(Action action, double delaySeconds) => Runtime.Scheduler.Schedule(this, action, delaySeconds);

    /// <summary>Drops every pending scheduled call of this behaviour.</summary>
    public void CancelScheduled() => Runtime.Scheduler.CancelAll(this);
}
