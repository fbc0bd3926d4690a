using Quorvale.Engine.Core;
namespace Quorvale.Engine.Routines;

/// <summary>One delayed call, as a handle: ask whether it is still to come, or cancel it.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(long id, Behaviour owner, Action action, double due, long frame)
    {
        Id = id;
        Owner = owner;
        Action = action;
        Due = due;
        Frame = frame;
    }

    internal long Id { get; set; }
    internal Behaviour Owner { get; }
    internal Action Action { get; }
    internal double Due { get; set; }

    /// <summary>The frame it was scheduled in; it never runs in that same frame.</summary>
    internal long Frame { get; set; }

    /// <summary>Scheduled, not yet run and not cancelled (an unloaded scene cancels its calls).</summary>
    public bool IsPending { get; internal set; } = true;

    /// <summary>Schedules the same call again, <paramref name="delaySeconds"/> from now, whether or not it
    /// was still pending: a repeating call that allocates nothing.</summary>
    public void Reschedule(double delaySeconds) => Owner.Runtime.Scheduler.Reschedule(this, delaySeconds);

    /// <summary>Drops the call if it has not run yet; harmless afterwards.</summary>
    public void Cancel()
    {
        if (IsPending) Owner.Runtime.Scheduler.Cancel(this);
    }
}
