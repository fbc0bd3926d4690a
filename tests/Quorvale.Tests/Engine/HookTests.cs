/*
 * Pins down when the engine calls a behaviour's hooks and in what order one frame does its work.
 * Each test boots a headless host over a small scene, steps it frame by frame and compares what
 * the probes wrote into a journal with the exact expected sequence. Scene builders run when their
 * scene loads, so variables they assign are set only after the boot or a later load. The clock
 * tests at the end check that simulated time follows the frame count.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Engine.Physics;

namespace Quorvale.Tests.Engine;

public class HookTests
{
    /// <summary>
    /// All probes share one journal, so its entries give the order across objects. Updates are not
    /// recorded, which leaves just the creation and start entries to compare.
    /// </summary>
    [Fact]
    public void Creation_hooks_all_run_at_load_and_start_hooks_all_follow_them_in_the_order_components_were_added()
    {
        var j = new Journal();
        using var host = Kit.Boot(s =>
        {
            var a = s.CreateObject("A");
            a.AddComponent(new Probe { Tag = "a1", Journal = j, RecordUpdates = false });
            a.AddComponent(new Probe { Tag = "a2", Journal = j, RecordUpdates = false });
            var child = new GameObject("A.child", a);
            child.AddComponent(new Probe { Tag = "c", Journal = j, RecordUpdates = false });
            a.AddComponent(new Probe { Tag = "a3", Journal = j, RecordUpdates = false });
            s.CreateObject("B").AddComponent(new Probe { Tag = "b", Journal = j, RecordUpdates = false });
        });

        // "c" comes between "a2" and "a3" because its component was added between them; parent and
        // child play no part in the order.
        Assert.Equal(new[] { "a1.awake", "a2.awake", "c.awake", "a3.awake", "b.awake" }, j.Entries);
        host.Frame();
        Assert.Equal(new[] { "a1.awake", "a2.awake", "c.awake", "a3.awake", "b.awake", "a1.start", "a2.start", "c.start", "a3.start", "b.start" },
            j.Entries);
    }

    [Fact]
    public void Unloading_a_scene_runs_the_unload_hook_of_each_of_its_behaviours_once_and_of_no_other_scene()
    {
        var game = new List<Probe>();
        Probe? settings = null;
        // Not in a using declaration, because disposing the host is itself a step of this test.
        var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Game", s =>
            {
                game.Add(s.CreateObject("a").AddComponent(new Probe { Tag = "a" }));
                game.Add(new GameObject("b", s.CreateObject("holder")).AddComponent(new Probe { Tag = "b" }));
            });
            rt.Scenes.Register("Settings", s => settings = s.CreateObject("c").AddComponent(new Probe { Tag = "c" }));
        });
        host.Boot("Game");
        host.Runtime.Scenes.LoadOnTop("Settings");
        // LoadOnTop is a request that a frame carries out, so the builder has not assigned
        // settings until this frame has run. The unload below likewise gets a frame of its own.
        host.Frame();

        host.Runtime.Scenes.Unload("Game");
        host.Frame();
        Assert.Equal([1, 1], game.Select(p => p.Unloads));
        Assert.Equal(0, settings!.Unloads);

        host.Dispose(); // the end of the runtime unloads what is still loaded
        Assert.Equal(1, settings.Unloads);
        // Still one each: the end of the runtime does not unload again a scene that is already
        // gone.
        Assert.Equal([1, 1], game.Select(p => p.Unloads));
    }

    [Fact]
    public void A_start_hook_sees_every_creation_hook_of_its_scene_done()
    {
        var probes = new List<Probe>();
        bool allAwokeAtFirstStart = false;
        using var host = Kit.Boot(s =>
        {
            for (int i = 0; i < 5; i++)
            {
                var p = s.CreateObject("o" + i).AddComponent(new Probe());
                probes.Add(p);
            }
            // The check hangs on the first probe, the earliest to start. Were creation and start
            // hooks interleaved per object, the four later probes would not be awake yet and the
            // flag would stay false.
            probes[0].OnStart = _ => allAwokeAtFirstStart = probes.All(p => p.Awoke);
        });
        host.Frame();
        Assert.True(allAwokeAtFirstStart);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_also_for_behaviours_added_mid_frame()
    {
        var j = new Journal();
        Probe? late = null;
        using var host = Kit.Boot(s => s.CreateObject("spawner").AddComponent(new Probe
        {
            Tag = "spawner",
            Journal = j,
            RecordUpdates = false,
            OnUpdate = p =>
            {
                // The null check lets one late probe be created, although this hook runs in every
                // frame.
                if (late == null) late = new GameObject("late", p.GameObject).AddComponent(new Probe { Tag = "late", Journal = j });
            },
        }));

        host.Frame();
        // The late probe wakes at once, in the middle of the frame, but its start and first update
        // wait for the next one. Three more frames therefore give one start and three updates.
        Assert.Equal(new[] { "spawner.awake", "spawner.start", "late.awake" }, j.Entries);
        host.AdvanceFrames(3);
        Assert.Equal(new[] { "spawner.awake", "spawner.start", "late.awake", "late.start", "late.update", "late.update", "late.update" }, j.Entries);
        Assert.Equal(3, late!.Updates);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_update_and_a_hidden_object_keeps_its_routines()
    {
        Probe? probe = null;
        int steps = 0;
        using var host = Kit.Boot(s => probe = s.CreateObject("o").AddComponent(new Probe()));
        host.Frame();
        // The routine takes its first step right here, before any further frame, which is the 1 in
        // the count below.
        probe!.StartRoutine(Count());

        probe.Enabled = false;
        probe.GameObject.Hide();
        int before = probe.Updates;
        host.AdvanceFrames(5);

        Assert.Equal(before, probe.Updates);
        // One step at StartRoutine and one in each of five frames make 6, although the behaviour
        // is disabled and its object hidden.
        Assert.Equal(1 + 5, steps);

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Focus_changes_reach_every_behaviour_once_per_change()
    {
        var j = new Journal();
        using var host = Kit.Boot(s =>
        {
            s.CreateObject("a").AddComponent(new Probe { Tag = "a", Journal = j, RecordUpdates = false });
            s.CreateObject("b").AddComponent(new Probe { Tag = "b", Journal = j, RecordUpdates = false });
        });
        host.Frame();
        // Drops the creation and start entries so that only focus entries are compared.
        j.Clear();

        host.SetFocus(true); // already focused: nothing to tell
        Assert.Empty(j.Entries);
        host.SetFocus(false);
        // Repeats the current state, so it must add nothing to the journal.
        host.SetFocus(false);
        Assert.Equal(new[] { "a.focus=False", "b.focus=False" }, j.Entries);
        Assert.False(host.Runtime.HasFocus);
        host.SetFocus(true);
        Assert.Equal(new[] { "a.focus=False", "b.focus=False", "a.focus=True", "b.focus=True" }, j.Entries);
        Assert.True(host.Runtime.HasFocus);
    }

    private sealed class FrameRecorder : Probe
    {
        public void Ping() => Journal.Add("scheduled");
    }

    private sealed class TriggerProbe : Component, ITriggerHandler
    {
        public Journal Journal { get; set; } = new();
        public void OnTriggerEnter(GameObject other) => Journal.Add("trigger.enter " + other.Name);
        public void OnTriggerExit(GameObject other) => Journal.Add("trigger.exit " + other.Name);
    }

    /// <summary>
    /// Gives the next frame one job of each kind, each leaving its own journal entry, so that a
    /// single press shows the whole order. A new stage in the frame belongs in this list too.
    /// </summary>
    [Fact]
    public void One_frame_runs_clock_input_start_update_scheduled_routines_triggers_scene_changes_then_draw()
    {
        var j = new Journal();
        var renderer = new RecordingRenderer();
        FrameRecorder? rec = null;
        GameObject? hidden = null;
        // A value no clock reading gives, so the time check below fails if the pointer handler
        // never ran.
        double timeAtInput = -1;
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Main", s =>
            {
                rec = s.CreateObject("rec").AddComponent(new FrameRecorder { Tag = "rec", Journal = j });
                var button = Kit.Box(s.Root, "button", 300, 300);
                button.AddComponent(new PointerProbe { Tag = "input", Journal = j });
                var t1 = s.CreateObject("t1");
                t1.AddComponent(new TriggerArea { Size = new Vector2(50, 50) });
                t1.AddComponent(new TriggerProbe { Journal = j });
                // Stands at the same place as t1, so their areas overlap, but hidden it sets off
                // no trigger until Show is called.
                hidden = s.CreateObject("t2");
                hidden.AddComponent(new TriggerArea { Size = new Vector2(50, 50) });
                hidden.Hide();
            });
            // The builder runs when the scene is loaded, so its entry marks the moment the scene
            // change is carried out.
            rt.Scenes.Register("Other", s => j.Add("scene"));
        }, renderer: renderer);
        host.Boot("Main");
        host.Frame();
        j.Clear();
        // Attached only now, so that drawing the earlier frame left no entry.
        renderer.Journal = j;
        rec!.RecordUpdates = true;

        // Set up one of everything for the next frame.
        var fresh = new GameObject("fresh", host.FindRequired("rec")).AddComponent(new Probe { Tag = "new", Journal = j, RecordUpdates = false });
        rec.Schedule(rec.Ping, 0);
        // The routine yields once before it writes, so its entry falls in the next frame and not
        // at this call.
        rec.StartRoutine(StepOnce(j));
        hidden!.Show();
        host.Runtime.Scenes.LoadOnTop("Other");
        var frameBefore = host.Runtime.FrameCount;
        host.FindRequired("button").AddComponent(new ClockProbe(t => timeAtInput = t));
        j.Clear(); // "new.awake" came at creation

        // Press runs a frame itself, which is why no Frame call follows and the frame count rises
        // by one.
        host.Press(new Vector2(300, 300));

        Assert.Equal(new[] { "input.down", "new.start", "rec.update", "scheduled", "routine", "trigger.enter t2", "scene", "draw" }, j.Entries);
        // The handler already sees the new frame's time, which proves that the clock steps before
        // input is delivered.
        Assert.Equal((frameBefore + 1) * HeadlessHost.FrameSeconds, timeAtInput, 9);
        Assert.Equal(frameBefore + 1, host.Runtime.FrameCount);
        Assert.True(fresh.Awoke);

        static IEnumerator StepOnce(Journal j)
        {
            yield return null;
            j.Add("routine");
        }
    }

    /// <summary>
    /// Reports the clock's time at the moment the press arrives, which the journal's entries cannot
    /// show.
    /// </summary>
    private sealed class ClockProbe(Action<double> seen) : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEvent e) => seen(Runtime.Clock.Time);
    }
}

public class ClockTests
{
    [Fact]
    public void The_fixed_clock_steps_one_sixtieth_per_frame_from_the_chosen_local_date()
    {
        // Half a second before midnight, so 30 frames of 1/60 s land exactly on the next day and
        // the date must roll over.
        var start = new DateTime(2024, 1, 1, 23, 59, 59, 500, DateTimeKind.Local);
        using var host = new HeadlessHost(_ => { }, localStart: start);
        var clock = host.Runtime.Clock;
        // No frame has run yet, so there is no step to report.
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(start, clock.Now);

        host.AdvanceFrames(30);
        Assert.Equal(1f / 60, clock.DeltaTime);
        Assert.Equal(0.5, clock.Time, 12);
        Assert.Equal(new DateTime(2024, 1, 2, 0, 0, 0, DateTimeKind.Local), clock.Now);
        Assert.Equal("2024-01-02", clock.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));

        // k frames are exactly k/60 s, however many.
        host.AdvanceFrames(60 * 60 - 30);
        // 30 + 3570 frames are 3600, or 60 s. The comparison has no tolerance, so rounding errors
        // piled up by adding 1/60 each frame would show here.
        Assert.Equal(60.0, clock.Time);
        host.Advance(0.5);
        Assert.Equal(60.5, clock.Time, 12);
    }
}
