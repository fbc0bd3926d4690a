/*
 * Builds a busy scene, runs it until it is warm, then measures the bytes allocated over rounds of
 * frames and demands a round with none. Busy supplies the load from behaviours: updates, a call
 * that schedules itself again, trigger counters and endless routines. Clip feeds the video player
 * without drawing. The order matters: routines, video and drag all start before the warm-up, so
 * their first-time allocations fall outside the count. Closing checks on the counters show that
 * the load really ran.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Engine.Video;

namespace Quorvale.Tests.Engine;

/// <summary>The frame loop allocates nothing in steady play: checked by counting this thread's allocated bytes.</summary>
public class AllocationTests
{
    private sealed class Busy : Behaviour, ITriggerHandler
    {
        public int Frames, Enters, Exits, Calls;
        public float Sum;

        protected override void Update()
        {
            Frames++;
            // Reads the world position each frame, so working it out is part of what is measured.
            Sum += GameObject.Position.X * 0.001f;
        }

        private ScheduledCall? _tick;

        /// <summary>
        /// Runs itself again every 0.1 seconds. The first run, made by hand, creates the scheduled
        /// call; later ones reschedule that same object, so a repeat needs no new one.
        /// </summary>
        public void Tick()
        {
            Calls++;
            if (_tick == null) _tick = Schedule(Tick, 0.1);
            else _tick.Reschedule(0.1);
        }

        public void OnTriggerEnter(GameObject other) => Enters++;
        public void OnTriggerExit(GameObject other) => Exits++;

        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        public static IEnumerator ShortWaits()
        {
            while (true) yield return Wait.Seconds(0.005);
        }

        /// <summary>
        /// Moves the object back and forth in steps of 25 with a pause at each end; 100 to 900
        /// takes 32 steps. Crossing the row of cards brings the trigger enters and exits counted at
        /// the end.
        /// </summary>
        public IEnumerator Shuttle(float from, float to)
        {
            var target = to;
            while (true)
            {
                var d = new Vector3(target, GameObject.LocalPosition.Y, 0);
                while (!Motion.HasArrived(GameObject.LocalPosition, d))
                {
                    GameObject.LocalPosition = Motion.MoveTowards(GameObject.LocalPosition, d, 25);
                    yield return Wait.Seconds(0.0005);
                }
                yield return Wait.Seconds(0.25);
                // Exact comparison of floats works here because target is only ever a copy of from
                // or to.
                target = target == to ? from : to;
            }
        }

        public static IEnumerator Waits()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5);
                yield return Wait.Seconds(1.0 / 60);
            }
        }
    }

    /// <summary>
    /// A video long enough, at a million seconds, not to end during the test, with an empty
    /// DrawFrame so that the player's own work is what counts.
    /// </summary>
    private sealed class Clip : IFrameSource
    {
        public double Length => 1e6;
        public float Width => 16;
        public float Height => 16;
        public void DrawFrame(ICanvas canvas, double time) { }
    }

    [Fact]
    public void A_steady_frame_with_behaviours_routines_scheduled_calls_triggers_a_drag_video_and_drawing_allocates_nothing()
    {
        var sprite = new Sprite("card", 64, 96, _ => { });
        var busies = new List<Busy>();
        using var host = Kit.Boot(s =>
        {
            for (int i = 0; i < 20; i++)
            {
                var o = s.CreateObject("card" + i);
                o.LocalPosition = new Vector3(100 + 40 * i, 300, 0);
                o.AddComponent(new Image { Sprite = sprite, Size = new Vector2(64, 96) });
                o.AddComponent(new Label { Text = "card " + i, Size = new Vector2(64, 20) });
                o.AddComponent(new TriggerArea { Size = new Vector2(64, 96) });
                busies.Add(o.AddComponent(new Busy()));
            }
            var view = s.CreateObject("view");
            view.LocalPosition = new Vector3(960, 800, 0);
            var scroll = view.AddComponent(new ScrollView { ViewSize = new Vector2(1000, 300) });
            view.AddComponent(new RoundedRect { Size = new Vector2(1000, 300), BorderWidth = 2 });
            var content = new GameObject("content", view);
            scroll.Content = content;
            content.AddComponent(new GridPanel { CellWidth = 300 });
            for (int i = 0; i < 4; i++) Kit.Box(content, "page" + i, 0, 0, 280, 280);
            s.CreateObject("video").AddComponent(new VideoPlayer { Source = new Clip() });
        });
        host.Frame();
        foreach (var b in busies)
        {
            b.StartRoutine(Busy.EveryFrame());
            b.StartRoutine(Busy.ShortWaits());
            b.StartRoutine(Busy.Waits());
            b.Tick();
        }
        for (int i = 0; i < 5; i++) busies[i].StartRoutine(busies[i].Shuttle(100, 900));
        var video = host.FindRequired("video").GetRequiredComponent<VideoPlayer>();
        video.Prepare();
        host.Frame();
        video.Play();

        // A long slow drag on the scroll view goes on through the whole measurement.
        host.Press(new Vector2(960, 800));
        // Kept outside the local function so that each call goes on from where the pointer was and
        // the drag has no jump.
        var x = 960f;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Fifty frames right, fifty left: the pointer swings between 960 and 1110 and is
                // back at 960 after each 300 frames, so every round does the same movement.
                x += (i / 50 % 2 == 0) ? 3 : -3;
                host.MoveTo(new Vector2(x, 800));
            }
        }

        Frames(300); // warm-up: lists reach their sizes, waits of every length are cached
        // Rounds of 300 frames; a per-frame allocation shows in every round, while the runtime's
        // own one-off work (a method recompiled at a higher tier) can touch one round only.
        var rounds = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            // The difference is taken before Add runs, so the list's own growth falls outside the
            // round.
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The smallest round decides: 0, 4096, 0 passes, while 24 bytes a frame would put 7,200 in
        // each round and fail.
        Assert.True(rounds.Min() == 0, "bytes allocated per round of 300 frames: " + string.Join(", ", rounds));
        // And the frames did the work.
        Assert.True(busies[0].Frames > 1200);
        Assert.True(busies[0].Calls > 50);
        Assert.True(busies.Sum(b => b.Enters) > 10);
        Assert.True(busies.Sum(b => b.Exits) > 10);
        Assert.True(host.Runtime.Pointer.IsDragging);
        // At sixty frames a second the 1,200 frames of warm-up and rounds make 20 seconds, so the
        // video must have played nearly throughout.
        Assert.True(video.Time > 19);
        // Three routines on each of 20 cards and five shuttles make 65; a smaller number would
        // mean that one had ended early.
        Assert.Equal(20 * 3 + 5, host.Runtime.Routines.Count);
    }
}
