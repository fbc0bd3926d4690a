/*
 * Pins down, in whole frames, how routines and delayed calls behave on a headless host that moves
 * only when a test calls Frame or AdvanceFrames. Both test classes have a Started helper that
 * boots a scene and runs one frame, so tests built on it begin at frame 1 and expected frames read
 * as 1 plus a delay at 60 frames a second. A typical test starts a routine or schedules a call,
 * advances the host, then checks a journal, a frame number or a handle. The runner's and
 * scheduler's Count falling to 0 shows that nothing is left behind.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Routines;

namespace Quorvale.Tests.Engine;

public class RoutineTests
{
    /// <summary>A host whose one behaviour has started; frames run so far: 1.</summary>
    private static (HeadlessHost Host, Probe Owner) Started()
    {
        Probe? owner = null;
        // owner is set only inside the build callback, so Kit.Boot must have run it before this
        // helper returns. The caller takes over disposal of the host.
        var host = Kit.Boot(s => owner = s.CreateObject("owner").AddComponent(new Probe { RecordUpdates = false }));
        host.Frame();
        return (host, owner!);
    }

    /// <summary>
    /// StartRoutine runs the body up to its first yield before it returns, which is why frame 1 is
    /// logged before any advance. The three advances bring frames 2, 3 and 4, but the body ends on
    /// frame 3, so the last one adds nothing and the runner has dropped the routine.
    /// </summary>
    [Fact]
    public void The_first_step_runs_at_once_and_null_resumes_on_the_next_frame()
    {
        var (host, owner) = Started();
        using var _ = host;
        var steps = new List<long>();

        var handle = owner.StartRoutine(Steps());
        Assert.Equal(new long[] { 1 }, steps);
        Assert.True(handle.IsRunning);
        host.AdvanceFrames(3);
        Assert.Equal(new long[] { 1, 2, 3 }, steps);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, host.Runtime.Routines.Count);

        IEnumerator Steps()
        {
            steps.Add(host.Runtime.FrameCount);
            yield return null;
            steps.Add(host.Runtime.FrameCount);
            yield return null;
            steps.Add(host.Runtime.FrameCount);
        }
    }

    /// <summary>
    /// The frame count is the wait divided by 1/60 s, rounded up and at least 1: 0.02 s is 1.2
    /// frames, so it resumes on the second. A wait of 0 still gives up the current frame. Exact
    /// multiples, such as 0.25 s for 15 frames, could come out a frame late if rounding errors in
    /// the summed time were allowed to count.
    /// </summary>
    public static TheoryData<double, int> Waits => new()
    {
        // wait in seconds, frames after the yielding one on which the routine resumes (1/60 s frames)
        { 0.0005, 1 },
        { 0.001, 1 },
        { 0.005, 1 },
        { 0, 1 },
        { 1.0 / 60, 1 },
        { 0.02, 2 },
        { 0.25, 15 },
        { 0.5, 30 },
        { 1.0, 60 },
        { 2.0, 120 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_on_the_first_frame_at_least_that_long_after(double seconds, int frames)
    {
        var (host, owner) = Started();
        using var _ = host;
        long yieldedOn = 0, resumedOn = 0;

        owner.StartRoutine(WaitOnce());
        // The five spare frames let a late resume show up as a wrong difference instead of leaving
        // resumedOn at 0.
        host.AdvanceFrames(frames + 5);
        Assert.Equal(frames, resumedOn - yieldedOn);

        // Yielded from inside a frame too (the usual case: a routine already running).
        resumedOn = 0;
        owner.OnUpdate = p =>
        {
            // yieldedOn is still 1 from the first half, so the first update passes this check. The
            // routine it starts sets yieldedOn to the current frame, at least 8, at once, so a
            // later update could not start a second routine that overwrites the two captured
            // numbers.
            if (yieldedOn < 2) p.StartRoutine(WaitOnce());
        };
        host.Frame();
        owner.OnUpdate = null;
        host.AdvanceFrames(frames + 5);
        Assert.Equal(frames, resumedOn - yieldedOn);

        IEnumerator WaitOnce()
        {
            yieldedOn = host.Runtime.FrameCount;
            yield return Wait.Seconds(seconds);
            resumedOn = host.Runtime.FrameCount;
        }
    }

    /// <summary>
    /// A wait of 0.005 s is shorter than a frame, yet the loop does not catch up by stepping
    /// several times in one frame: 1 step at the start plus 1 in each of 10 frames makes 11.
    /// </summary>
    [Fact]
    public void Short_waits_step_once_per_frame()
    {
        var (host, owner) = Started();
        using var _ = host;
        int steps = 0;
        owner.StartRoutine(Fade());
        host.AdvanceFrames(10);
        Assert.Equal(11, steps);

        IEnumerator Fade()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0.005);
            }
        }
    }

    [Fact]
    public void A_slide_steps_once_a_frame_takes_its_followers_along_and_ends_when_its_object_arrives()
    {
        var (host, owner) = Started();
        using var _ = host;
        var panel = owner.GameObject;
        var button = owner.GameObject.Scene!.CreateObject("button");
        button.Position = new Vector3(0, 400, 0);
        var destination = new Vector3(250, 0, 0);
        // The follower starts about 471.7 from the destination and ends about 171.7 away. It takes
        // the full 100 in the third step too, although the panel then needs only 50, and gets no
        // further step once the panel has arrived.
        float followerStart = Vector3.Distance(button.Position, destination);

        var handle = owner.StartRoutine(Slide.To(panel, destination, 100f, [button]));
        // The slide makes its first step inside StartRoutine, so the list opens at 100 before
        // another frame has run. The last two frames show the panel staying at 250.
        var panelSteps = new List<float> { panel.Position.X };
        for (int frame = 0; frame < 4; frame++)
        {
            host.Frame();
            panelSteps.Add(panel.Position.X);
        }

        Assert.Equal([100f, 200f, 250f, 250f, 250f], panelSteps);
        Assert.False(handle.IsRunning);
        // Three steps of the same length towards the same point, then the slide ended with the panel.
        Assert.Equal(followerStart - 300f, Vector3.Distance(button.Position, destination), 0.01f);
    }

    /// <summary>
    /// The finally entry must be there as soon as StopRoutine returns, with no frame in between.
    /// The second routine shows that a stop reaches only the handle it is given, until
    /// StopAllRoutines ends that one too.
    /// </summary>
    [Fact]
    public void StopRoutine_ends_it_through_its_handle_and_runs_its_finally_blocks()
    {
        var (host, owner) = Started();
        using var _ = host;
        var j = new Journal();
        var handle = owner.StartRoutine(Guarded(j, "r"));
        var other = owner.StartRoutine(Guarded(j, "other"));
        host.AdvanceFrames(2);

        owner.StopRoutine(handle);
        Assert.False(handle.IsRunning);
        Assert.Contains("r.finally", j.Entries);
        int steps = j.Count("r.step");
        host.AdvanceFrames(3);
        Assert.Equal(steps, j.Count("r.step"));
        Assert.True(other.IsRunning);

        owner.StopRoutine(handle); // twice is harmless
        owner.StopRoutine(null);
        Assert.Equal(1, j.Count("r.finally"));

        owner.StopAllRoutines();
        Assert.False(other.IsRunning);
        Assert.Equal(1, j.Count("other.finally"));
    }

    [Fact]
    public void A_routine_that_stops_itself_inside_a_try_still_runs_its_finally()
    {
        var (host, owner) = Started();
        using var _ = host;
        var j = new Journal();
        RoutineHandle? self = null;
        self = owner.StartRoutine(StopsItself());
        host.AdvanceFrames(3);

        Assert.False(self.IsRunning);
        Assert.Equal(new[] { "before", "finally" }, j.Entries);

        IEnumerator StopsItself()
        {
            try
            {
                // This yield lets StartRoutine return and fill self. Without it StopRoutine would
                // be given null and stop nothing.
                yield return null;
                j.Add("before");
                // The iterator is still executing when it is stopped here, so the body runs on to
                // the next yield. It is not resumed from there, which keeps "after" out of the
                // journal while the finally block still runs once.
                owner.StopRoutine(self);
                yield return null;
                j.Add("after");
            }
            finally
            {
                j.Add("finally");
            }
        }
    }

    [Fact]
    public void Routines_end_when_their_scene_unloads()
    {
        var j = new Journal();
        Probe? owner = null;
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("A", s => owner = s.CreateObject("owner").AddComponent(new Probe { RecordUpdates = false }));
            rt.Scenes.Register("B", s => { });
        });
        host.Boot("A");
        host.Frame();
        var handle = owner!.StartRoutine(Guarded(j, "r"));
        // This is only a request: scene A and its routine live on until the frame ends, and the
        // next Frame call applies the switch.
        host.Runtime.Scenes.LoadAlone("B");
        Assert.True(handle.IsRunning); // until the end of the frame
        host.Frame();

        Assert.False(handle.IsRunning);
        Assert.Equal(1, j.Count("r.finally"));
        Assert.Equal(0, host.Runtime.Routines.Count);

        // A late start by a behaviour of the unloaded scene does not linger.
        var late = owner.StartRoutine(Guarded(j, "late"));
        // Starting a routine on a behaviour whose scene is gone still returns a handle, but one
        // that has already ended.
        Assert.False(late.IsRunning);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Routines_can_start_and_stop_routines_while_the_runner_iterates()
    {
        var (host, owner) = Started();
        using var _ = host;
        var j = new Journal();
        RoutineHandle? victim = null;

        // The starter must be started before the victim to come first in the step order. Its
        // leading yield also gives the test time to assign victim.
        owner.StartRoutine(Starter());
        victim = owner.StartRoutine(Guarded(j, "victim"));
        host.Frame();
        // The starter, stepped first, stopped the victim (later in the list) before its turn and
        // started a child whose first step ran inside the starter's step.
        Assert.Equal(new[] { "victim.step", "starter", "victim.finally", "child.step" }, j.Entries);
        // The child had joined the list during the previous pass but was not stepped a second time
        // in it. Only this frame brings its second step.
        host.Frame();
        Assert.Equal(new[] { "victim.step", "starter", "victim.finally", "child.step", "child.step" }, j.Entries);

        IEnumerator Starter()
        {
            yield return null;
            j.Add("starter");
            owner.StopRoutine(victim);
            owner.StartRoutine(Guarded(j, "child"));
        }
    }

    /// <summary>
    /// Inner yields on frame 1 and ends 30 frames later, on frame 31. Outer resumes in that same
    /// frame; if the end were noticed a frame late, the result would be 32.
    /// </summary>
    [Fact]
    public void Yielding_a_handle_waits_until_that_routine_ends()
    {
        var (host, owner) = Started();
        using var _ = host;
        long resumed = 0;
        owner.StartRoutine(Outer());
        host.AdvanceFrames(40);
        Assert.Equal(1 + 30, resumed);

        IEnumerator Outer()
        {
            yield return owner.StartRoutine(Inner());
            resumed = host.Runtime.FrameCount;
        }

        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.5);
        }
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        var (host, owner) = Started();
        using var _ = host;
        bool flag = false;
        long resumed = 0;
        owner.StartRoutine(Waits());
        host.AdvanceFrames(5);
        Assert.Equal(0, resumed);
        // Setting the flag resumes nothing by itself, because the condition is looked at during a
        // frame. The very next one must both see it true and carry the routine on.
        flag = true;
        host.Frame();
        Assert.Equal(host.Runtime.FrameCount, resumed);

        IEnumerator Waits()
        {
            yield return Wait.Until(() => flag);
            resumed = host.Runtime.FrameCount;
        }
    }

    /// <summary>
    /// Loops until it is stopped from outside, adding one step entry at the start and one per
    /// resume, so counting those entries counts how often the routine was stepped.
    /// </summary>
    private static IEnumerator Guarded(Journal j, string tag)
    {
        try
        {
            while (true)
            {
                j.Add(tag + ".step");
                yield return null;
            }
        }
        finally
        {
            j.Add(tag + ".finally");
        }
    }
}

/// <summary>
/// Delays follow the same frame rule as waits: 0.1 s is 6 frames, and a delay of 0 runs on the next
/// frame, not inside Schedule.
/// </summary>
public class ScheduledCallTests
{
    private sealed class Caller : Behaviour
    {
        public List<(string Name, long Frame)> Calls { get; } = new();
        public void Ping() => Calls.Add(("Ping", Runtime.FrameCount));
        public void Pong() => Calls.Add(("Pong", Runtime.FrameCount));
        /// <summary>
        /// Schedules from inside a running call, to show that a new call with delay 0 is left for
        /// the next frame and does not join the current pass.
        /// </summary>
        public void Again()
        {
            Calls.Add(("Again", Runtime.FrameCount));
            Schedule(Ping, 0);
        }
        public void CancelOthers()
        {
            Calls.Add(("CancelOthers", Runtime.FrameCount));
            CancelScheduled();
        }
    }

    private static (HeadlessHost, Caller, Caller) Started()
    {
        Caller? a = null, b = null;
        var host = Kit.Boot(s =>
        {
            a = s.CreateObject("a").AddComponent(new Caller());
            b = s.CreateObject("b").AddComponent(new Caller());
        });
        host.Frame();
        return (host, a!, b!);
    }

    /// <summary>
    /// After 20 frames only pong, due 15 frames on, has run; ping needs 30. Pong is listed first
    /// although it was scheduled second, so due time sets the order.
    /// </summary>
    [Fact]
    public void A_call_runs_once_after_its_delay_and_its_handle_says_when_it_is_still_to_come()
    {
        var (host, a, _) = Started();
        using var ownedHost = host;
        var ping = a.Schedule(a.Ping, 0.5);
        var pong = a.Schedule(a.Pong, 0.25);
        Assert.True(ping.IsPending);
        host.AdvanceFrames(20);
        Assert.False(pong.IsPending);
        Assert.True(ping.IsPending);
        host.AdvanceFrames(40);

        Assert.Equal(new[] { ("Pong", 1L + 15), ("Ping", 1L + 30) }, a.Calls);
        Assert.False(ping.IsPending);
        Assert.Equal(0, host.Runtime.Scheduler.Count);
    }

    [Fact]
    public void A_cancelled_handle_never_runs_and_cancelling_after_the_call_is_harmless()
    {
        var (host, a, _) = Started();
        using var ownedHost = host;
        var ping = a.Schedule(a.Ping, 0.1);
        var pong = a.Schedule(a.Pong, 0.1);
        ping.Cancel();
        Assert.False(ping.IsPending);
        host.AdvanceFrames(10);
        pong.Cancel();
        Assert.Equal(new[] { "Pong" }, a.Calls.Select(c => c.Name));
        Assert.Equal(0, host.Runtime.Scheduler.Count);
    }

    [Fact]
    public void A_rescheduled_handle_runs_again_and_a_pending_one_moves_to_its_new_time()
    {
        var (host, a, _) = Started();
        using var ownedHost = host;
        var ping = a.Schedule(a.Ping, 0.1);
        host.AdvanceFrames(10);
        ping.Reschedule(0.1);
        host.AdvanceFrames(3);
        ping.Reschedule(0.5); // still pending: moved, not doubled
        host.AdvanceFrames(40);
        // The first run is 6 frames after frame 1. The handle is reused at frame 11, which would
        // make it due on frame 17, but at frame 14 it is moved by 30 frames to 44. An entry at 17
        // would mean the old time was kept as well.
        Assert.Equal(new[] { ("Ping", 1L + 6), ("Ping", 1L + 13 + 30) }, a.Calls);
        Assert.False(ping.IsPending);
    }

    [Fact]
    public void Calls_due_together_run_in_due_order_and_a_call_made_by_a_call_waits_a_frame()
    {
        var (host, a, _) = Started();
        using var ownedHost = host;
        a.Schedule(a.Pong, 0.1);
        a.Schedule(a.Again, 0);
        a.Schedule(a.Ping, 0.05);
        host.AdvanceFrames(1);
        Assert.Equal(new[] { ("Again", 2L) }, a.Calls);
        host.AdvanceFrames(10);
        // Again runs on frame 2 and schedules a Ping for frame 3. The Ping asked for at the start,
        // 0.05 s or 3 frames, follows on frame 4, and Pong, scheduled first of the three, comes
        // last on frame 7.
        Assert.Equal(new[] { ("Again", 2L), ("Ping", 3L), ("Ping", 4L), ("Pong", 7L) }, a.Calls);
    }

    [Fact]
    public void CancelScheduled_drops_every_pending_call_of_that_behaviour_only()
    {
        var (host, a, b) = Started();
        using var ownedHost = host;
        var ping = a.Schedule(a.Ping, 0.1);
        a.Schedule(a.Pong, 0.2);
        b.Schedule(b.Ping, 0.1);
        a.CancelScheduled();
        Assert.False(ping.IsPending);
        host.AdvanceFrames(30);

        Assert.Empty(a.Calls);
        Assert.Single(b.Calls);

        // A call that cancels stops the later calls of the same pass.
        b.Calls.Clear();
        // Both calls fall due on the same frame, and this one has to be scheduled first so that it
        // runs while the other is still pending.
        b.Schedule(b.CancelOthers, 0.1);
        var late = b.Schedule(b.Ping, 0.1);
        host.AdvanceFrames(30);
        Assert.Equal(new[] { "CancelOthers" }, b.Calls.Select(c => c.Name));
        Assert.False(late.IsPending);
    }

    [Fact]
    public void Unloading_the_scene_drops_its_pending_calls()
    {
        Caller? a = null;
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("A", s => a = s.CreateObject("a").AddComponent(new Caller()));
            rt.Scenes.Register("B", s => { });
        });
        host.Boot("A");
        host.Frame();
        var ping = a!.Schedule(a.Ping, 0.1);
        host.Runtime.Scenes.LoadAlone("B");
        // Twenty frames go well past the 6 the call needed, so an empty list means it was dropped
        // and not merely late.
        host.AdvanceFrames(20);
        Assert.Empty(a.Calls);
        Assert.False(ping.IsPending);
        Assert.Equal(0, host.Runtime.Scheduler.Count);

        // A late call asked for by a behaviour of the unloaded scene is dropped too.
        Assert.False(a.Schedule(a.Ping, 0).IsPending);
        Assert.Equal(0, host.Runtime.Scheduler.Count);
    }
}
