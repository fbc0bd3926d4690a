/*
 * Checks when trigger areas report that they begin or cease to overlap, and where their world
 * bounds lie. Area builds an object with a trigger area and, if asked, an Overlaps recorder; the
 * tests move, disable or hide such objects, run frames on a headless host and compare the recorded
 * lines. Changes made between frames show up in the recorder only after the next frame, so a frame
 * has to run before Seen is read. The bounds test needs no host and reads WorldBounds directly.
 */
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Physics;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Engine;

public class TriggerTests
{
    /// <summary>
    /// Notes each report with the listener's own x, not the other object's, and the frame it came
    /// on, so that one string comparison checks place and time together.
    /// </summary>
    private sealed class Overlaps : Component, ITriggerHandler
    {
        public List<string> Seen { get; } = new();
        public void OnTriggerEnter(GameObject other) => Seen.Add($"enter {other.Name} x={GameObject.Position.X:F0} f={Runtime.FrameCount}");
        public void OnTriggerExit(GameObject other) => Seen.Add($"exit {other.Name} x={GameObject.Position.X:F0} f={Runtime.FrameCount}");
    }

    /// <summary>
    /// Without a listener the object hears nothing itself but is still reported to others, which
    /// shows that one listening side is enough.
    /// </summary>
    private static GameObject Area(GameObject parent, string name, float x, float y, Vector2? size = null, bool listens = true)
    {
        var o = new GameObject(name, parent) { LocalPosition = new Vector3(x, y, 0) };
        o.AddComponent(new TriggerArea { Size = size ?? new Vector2(100, 100) });
        if (listens) o.AddComponent(new Overlaps());
        return o;
    }

    [Fact]
    public void A_card_dragged_across_two_spots_enters_and_leaves_each_on_the_right_frames()
    {
        using var host = Kit.Boot(s =>
        {
            var card = Area(s.Root, "card", 300, 500);
            card.AddComponent(new RoundedRect { Size = new Vector2(100, 100) });
            card.AddComponent(new PointerProbe { FollowPointer = true });
            Area(s.Root, "spotA", 600, 500);
            Area(s.Root, "spotB", 900, 500, listens: false);
        });
        host.Frame();

        // 50 units per frame: x = 300 + 50 k after the k-th move.
        host.Drag(new Vector2(300, 500), new Vector2(1200, 500), steps: 18);
        // The k-th move falls on frame pressFrame + k, and the drag ends one frame after its 18th
        // move, hence 19.
        var pressFrame = host.Runtime.FrameCount - 19;

        // The overlap needs a distance below 100. With spotA at 600, x = 500 only touches, 550 (k
        // = 5) enters and 700 (k = 8) leaves. With spotB at 900, 850 (k = 11) enters and 1000 (k =
        // 14) leaves.
        var card = host.FindRequired("card").GetRequiredComponent<Overlaps>();
        Assert.Equal(new[]
        {
            $"enter spotA x=550 f={pressFrame + 5}",  // 100-wide boxes overlap once the centres are less than 100 apart
            $"exit spotA x=700 f={pressFrame + 8}",   // touching edges do not overlap
            $"enter spotB x=850 f={pressFrame + 11}",
            $"exit spotB x=1000 f={pressFrame + 14}",
        }, card.Seen);
        // The other side of the pair hears of it on the same frames, with its own unmoved x of
        // 600.
        Assert.Equal(new[] { $"enter card x=600 f={pressFrame + 5}", $"exit card x=600 f={pressFrame + 8}" },
            host.FindRequired("spotA").GetRequiredComponent<Overlaps>().Seen);
    }

    [Fact]
    public void Disabled_or_hidden_areas_do_not_overlap()
    {
        using var host = Kit.Boot(s =>
        {
            var holder = s.CreateObject("holder");
            Area(holder, "a", 100, 100);
            Area(s.Root, "b", 150, 100, listens: false);
            Area(s.Root, "a", 100, 100, listens: false); // same name, different object, also overlapping
        });
        // Taken through the holder, because two objects are named "a" and a search by name could
        // find the wrong one.
        var a = host.FindRequired("holder").Children[0];
        var b = host.FindRequired("b");
        var seen = a.GetRequiredComponent<Overlaps>().Seen;
        // Cuts the position and frame off the latest line, leaving for example "exit b".
        string Last() => seen[^1][..seen[^1].IndexOf(" x=", StringComparison.Ordinal)];

        host.Frame();
        // One report for "b" and one for the other "a": pairs are told apart by object, not by
        // name.
        Assert.Equal(2, seen.Count);
        seen.Clear();

        b.GetRequiredComponent<TriggerArea>().Enabled = false;
        host.Frame();
        Assert.Equal("exit b", Last());
        b.GetRequiredComponent<TriggerArea>().Enabled = true;
        host.Frame();
        Assert.Equal("enter b", Last());
        b.Hide();
        host.Frame();
        Assert.Equal("exit b", Last());
        b.Show();
        host.Frame();
        Assert.Equal("enter b", Last());

        // Hiding the listener's parent takes it out of every pair.
        seen.Clear();
        host.FindRequired("holder").Hide();
        host.Frame();
        // Both partners are reported as left, although only the parent was hidden. The further
        // frame below must not report them again.
        Assert.Equal(2, seen.Count(e => e.StartsWith("exit", StringComparison.Ordinal)));
        host.Frame();
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Steady_overlaps_report_nothing_new_and_areas_of_one_object_ignore_each_other()
    {
        using var host = Kit.Boot(s =>
        {
            var a = Area(s.Root, "a", 100, 100);
            // This larger area also overlaps the first area of the same object, a pair that must
            // stay silent.
            a.AddComponent(new TriggerArea { Size = new Vector2(300, 300) });
            Area(s.Root, "b", 120, 100);
        });
        host.AdvanceFrames(5);
        var seen = host.FindRequired("a").GetRequiredComponent<Overlaps>().Seen;
        // Two areas of "a" overlap the one of "b": two pairs, reported on the first frame only.
        Assert.Equal(2, seen.Count);
        Assert.All(seen, e => Assert.StartsWith("enter b", e));
    }

    /// <summary>
    /// Position, offset and size are all multiplied by the parent's scale. In the third row the
    /// centre is (200 + 20, 600 - 15) and the size 80 x 60, so the corner is (180, 555). In the
    /// last row the mirrored centre is -10 - 5 = -15, yet the width stays a positive 20, so the
    /// left edge is -25.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2, Vector2, RectF> Bounds => new()
    {
        // object position, parent scale, offset, size, world bounds (x, y of the bottom-left corner, width, height)
        { new(0, 0, 0), Vector3.One, Vector2.Zero, new(100, 100), new RectF(-50, -50, 100, 100) },
        { new(100, 200, 0), Vector3.One, new(10, -5), new(40, 20), new RectF(90, 185, 40, 20) },
        { new(100, 200, 0), new(2, 3, 1), new(10, -5), new(40, 20), new RectF(200 + 20 - 40, 600 - 15 - 30, 80, 60) },
        { new(10, 0, 0), new(-1, 1, 1), new(5, 0), new(20, 10), new RectF(-15 - 10, -5, 20, 10) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Offset_and_size_scale_with_the_world_scale(Vector3 position, Vector3 parentScale, Vector2 offset, Vector2 size, RectF expected)
    {
        // The scale sits on the parent, so it acts on the child's position as well as on its area.
        var parent = new GameObject("parent") { LocalScale = parentScale };
        var o = new GameObject("o", parent) { LocalPosition = position };
        var area = o.AddComponent(new TriggerArea { Offset = offset, Size = size });

        var r = area.WorldBounds;
        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);
    }
}
