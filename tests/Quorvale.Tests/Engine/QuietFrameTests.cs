using System.Collections;
using System.Numerics;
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
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Skipping_quiet_frames_changes_nothing_that_happens(string scene, bool skips)
    {
        var (everyFrame, updatesRun) = Play(scene, skip: false);
        var (skipping, updatesSkipping) = Play(scene, skip: true);

        Assert.NotEmpty(everyFrame);
        Assert.Equal(everyFrame, skipping);
        if (skips) Assert.True(updatesSkipping < updatesRun / 2, $"{updatesSkipping} of {updatesRun} frames ran");
        else Assert.Equal(updatesRun, updatesSkipping);
    }

    private static (List<string> Journal, int Updates) Play(string scene, bool skip)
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
        host.SkipQuietFrames = skip;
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
            case "pointer held down":
                host.Press(new Vector2(500, 500));
                first!.Schedule(() => Write("call"), 0.5);
                break;
        }
        int updatesBefore = first!.Updates;
        for (int i = 0; i < Frames; i++) host.IdleFrame();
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
}
