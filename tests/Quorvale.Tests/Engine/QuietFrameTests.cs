using System.Collections;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;

namespace Quorvale.Tests.Engine;

/// <summary>
/// A host that skips frames with nothing due must see the same things happen on the same frames
/// as one that runs every frame; it only saves the frames in between.
/// </summary>
public class QuietFrameTests
{
    private const int Frames = 90;

    /// <summary>What a scene does once it has started; it writes "what@frame" to the journal.</summary>
    public static TheoryData<string, bool> Scenes => new()
    {
        // the scene, and whether frames are skipped at all
        { "scheduled call", true },
        { "routine waiting seconds", true },
        { "call scheduling a call", true },
        { "chain of hooks", true },
        { "routine every frame", false },
        { "pointer held down", false },
        { "work on another thread", true },
    };

    private enum Host { EveryFrame, Skipping, Sleeping }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Skipping_quiet_frames_changes_nothing_that_happens(string scene, bool skips)
    {
        var (everyFrame, updatesRun) = Play(scene, Host.EveryFrame);
        var (skipping, updatesSkipping) = Play(scene, Host.Skipping);

        Assert.NotEmpty(everyFrame);
        Assert.Equal(everyFrame, skipping);
        if (skips) Assert.True(updatesSkipping < updatesRun / 2, $"{updatesSkipping} of {updatesRun} frames ran");
        else Assert.Equal(updatesRun, updatesSkipping);
    }

    /// <summary>A host that waits for events sleeps until the time the runtime names and then runs
    /// one frame: the same things happen on the same frames.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Sleeping_until_the_quiet_time_changes_nothing_that_happens(string scene, bool skips)
    {
        var (everyFrame, updatesRun) = Play(scene, Host.EveryFrame);
        var (sleeping, updatesSleeping) = Play(scene, Host.Sleeping);

        Assert.Equal(everyFrame, sleeping);
        if (skips) Assert.True(updatesSleeping < updatesRun / 2, $"{updatesSleeping} of {updatesRun} frames ran");
        else Assert.Equal(updatesRun, updatesSleeping);
    }

    [Fact]
    public void Quiet_until_names_the_first_call_or_timed_routine_due_and_nothing_while_anything_else_waits()
    {
        using var host = Kit.Boot(s => s.CreateObject("first").AddComponent(new Probe { RecordUpdates = false }));
        host.Frame();
        var probe = host.Runtime.Scenes.ActiveScene!.Root.GetComponentInChildren<Probe>()!;
        host.AdvanceFrames(Runtime.QuietFramesBeforeSkip);
        Assert.Equal(double.PositiveInfinity, host.QuietUntil);

        var start = host.Time;
        probe.Schedule(() => { }, 2);
        probe.StartRoutine(WaitThenEveryFrame());
        host.AdvanceFrames(Runtime.QuietFramesBeforeSkip);
        Assert.Equal(start + 0.75, host.QuietUntil!.Value, 9);

        host.Advance(0.8); // the routine now steps every frame
        Assert.Null(host.QuietUntil);

        static IEnumerator WaitThenEveryFrame()
        {
            yield return Wait.Seconds(0.75);
            while (true) yield return null;
        }
    }

    private static (List<string> Journal, int Updates) Play(string scene, Host mode)
    {
        var journal = new List<string>();
        Probe? first = null, second = null, third = null;
        using var host = Kit.Boot(s =>
        {
            first = s.CreateObject("first").AddComponent(new Probe { RecordUpdates = false });
            second = s.CreateObject("second").AddComponent(new Probe { RecordUpdates = false });
            third = s.CreateObject("third").AddComponent(new Probe { RecordUpdates = false });
            Kit.Box(s.Root, "target", 500, 500);
        });
        host.SkipQuietFrames = mode == Host.Skipping;
        host.Frame();
        var rt = host.Runtime;
        void Write(string what) => journal.Add($"{what}@{rt.FrameCount}");

        switch (scene)
        {
            case "scheduled call":
                first!.Schedule(() => Write("call"), 0.5);
                first.Schedule(() => Write("later call"), 1.0);
                break;
            case "routine waiting seconds":
                first!.StartRoutine(Waits());
                break;
            case "call scheduling a call":
                first!.Schedule(() =>
                {
                    Write("outer");
                    first.Schedule(() => Write("inner"), 0.25);
                }, 0.3);
                break;
            case "chain of hooks":
                // A call raises a flag; each hook answers the one before it a frame later, a hook
                // earlier in the frame than the one it answers.
                int stage = 0;
                first!.Schedule(() => stage = 1, 0.2);
                third!.OnUpdate = _ => { if (stage == 1) { stage = 2; Write("third"); } };
                second!.OnUpdate = _ => { if (stage == 2) { stage = 3; Write("second"); } };
                first.OnUpdate = _ => { if (stage == 3) { stage = 4; Write("first"); } };
                break;
            case "routine every frame":
                first!.StartRoutine(EveryFrame());
                break;
            case "work on another thread":
                // Handed out at 0.2 s, done from 0.5 s on; only the per-frame hook notices.
                var worker = first!.GameObject.AddComponent(new WorkerProbe());
                first.Schedule(() => worker.Busy = true, 0.2);
                worker.OnDone = () => Write("taken over");
                first.Schedule(() => Write("later call"), 1.2);
                break;
            case "pointer held down":
                host.Press(new Vector2(500, 500));
                first!.Schedule(() => Write("call"), 0.5);
                break;
        }
        int updatesBefore = first!.Updates;
        for (int i = 0; i < Frames; i++)
        {
            if (mode != Host.Sleeping) host.IdleFrame();
            else if (host.QuietUntil is double until && (host.Clock.Frames + 1) * host.Clock.Step + 1e-9 < until) rt.SkipFrame();
            else host.Frame();
        }
        Write("end");
        return (journal, first.Updates - updatesBefore);

        IEnumerator Waits()
        {
            yield return Wait.Seconds(0.4);
            Write("first wait");
            yield return Wait.Seconds(0.6);
            Write("second wait");
        }

        IEnumerator EveryFrame()
        {
            for (int i = 0; i < Frames + 10; i++)
            {
                Write("step");
                yield return null;
            }
        }
    }

    /// <summary>Waits on pretend work from the moment it is made busy: the work is done at 0.5 s on
    /// the clock, and the per-frame hook takes it over on the first frame it sees it done.</summary>
    private sealed class WorkerProbe : Behaviour
    {
        public bool Busy;
        public Action? OnDone;

        protected override bool NeedsFrames => Busy;

        protected override void Update()
        {
            if (!Busy || Runtime.Clock.Time < 0.5) return;
            Busy = false;
            OnDone?.Invoke();
        }
    }
}
