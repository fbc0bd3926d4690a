using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Engine;

public class ObjectTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Chains => new()
    {
        // grandparent pos, grandparent scale, parent pos, parent scale, child pos, expected world pos, expected world scale
        { Vector3.Zero, Vector3.One, Vector3.Zero, Vector3.One, new(5, 6, 0), new(5, 6, 0), Vector3.One },
        { new(100, 50, 0), Vector3.One, new(10, 0, 0), Vector3.One, new(1, 2, 0), new(111, 52, 0), Vector3.One },
        { new(100, 0, 0), new(2, 2, 1), new(10, 10, 0), Vector3.One, new(5, 5, 0), new(100 + 20 + 10, 20 + 10, 0), new(2, 2, 1) },
        { Vector3.Zero, new(2, 3, 1), new(1, 1, 0), new(0.5f, 2, 1), new(4, 4, 0), new(2 + 4, 3 + 24, 0), new(1, 6, 1) },
        { new(-10, 0, 0), new(-1, 1, 1), new(5, 0, 0), Vector3.One, new(5, 0, 0), new(-20, 0, 0), new(-1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void World_position_and_scale_come_through_the_parents(Vector3 gpPos, Vector3 gpScale, Vector3 pPos, Vector3 pScale,
        Vector3 childPos, Vector3 expectedPos, Vector3 expectedScale)
    {
        var gp = new GameObject("gp") { LocalPosition = gpPos, LocalScale = gpScale };
        var p = new GameObject("p", gp) { LocalPosition = pPos, LocalScale = pScale };
        var c = new GameObject("c", p) { LocalPosition = childPos };

        AssertClose(expectedPos, c.Position);
        AssertClose(expectedScale, c.WorldScale);

        // Setting the world position writes the local position that gives it back.
        c.Position = new Vector3(7, 8, 0);
        AssertClose(new Vector3(7, 8, 0), c.Position);
    }

    [Fact]
    public void SetParent_keeping_the_world_position_keeps_world_position_and_scale()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root) { LocalPosition = new(100, 0, 0), LocalScale = new(2, 2, 1) };
        var b = new GameObject("b", root) { LocalPosition = new(-50, 20, 0), LocalScale = new(0.5f, 0.5f, 1) };
        var card = new GameObject("card", a) { LocalPosition = new(10, 10, 0) };
        var world = card.Position;

        card.SetParent(b, keepWorldPosition: true);

        Assert.Same(b, card.Parent);
        Assert.Contains(card, b.Children);
        Assert.DoesNotContain(card, a.Children);
        AssertClose(world, card.Position);
        AssertClose(new Vector3(2, 2, 1), card.WorldScale);
        AssertClose(new Vector3(4, 4, 1), card.LocalScale);
    }

    [Fact]
    public void SetParent_without_keeping_keeps_the_local_values_and_moves_with_the_new_parent()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root) { LocalPosition = new(100, 0, 0), LocalScale = new(2, 2, 1) };
        var b = new GameObject("b", root) { LocalPosition = new(-50, 20, 0), LocalScale = new(0.5f, 0.5f, 1) };
        var card = new GameObject("card", a) { LocalPosition = new(10, 10, 0) };

        card.SetParent(b, keepWorldPosition: false);

        AssertClose(new Vector3(10, 10, 0), card.LocalPosition);
        AssertClose(new Vector3(-45, 25, 0), card.Position);
        AssertClose(new Vector3(0.5f, 0.5f, 1), card.WorldScale);
    }

    [Fact]
    public void SetParent_edge_cases()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root);
        var b = new GameObject("b", root);
        var c = new GameObject("c", root);
        var child = new GameObject("child", a);

        // The parent it already has: nothing moves, not even its place.
        a.SetParent(root, keepWorldPosition: true);
        Assert.Equal(new[] { a, b, c }, root.Children);

        // A new parent puts it last.
        c.SetParent(a, keepWorldPosition: false);
        Assert.Equal(new[] { child, c }, a.Children);

        Assert.Throws<InvalidOperationException>(() => a.SetParent(child, keepWorldPosition: false));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a, keepWorldPosition: false));
        Assert.Throws<ArgumentNullException>(() => a.SetParent(null!, keepWorldPosition: false));
    }

    [Fact]
    public void A_scene_root_cannot_be_moved_and_objects_can_change_scene()
    {
        var journal = new Journal();
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("A", s => s.CreateObject("mover").AddComponent(new Probe { Tag = "m", Journal = journal, RecordUpdates = false }));
            rt.Scenes.Register("B", s => s.CreateObject("home"));
        });
        host.Boot("A");
        host.Runtime.Scenes.LoadOnTop("B");
        host.Frame();
        var a = host.Runtime.Scenes.Get("A")!;
        var b = host.Runtime.Scenes.Get("B")!;

        Assert.Throws<InvalidOperationException>(() => a.Root.SetParent(b.Root, keepWorldPosition: false));

        var mover = a.FindRequired("mover");
        var probe = mover.GetRequiredComponent<Probe>();
        int steps = 0;
        probe.StartRoutine(Forever(() => steps++));
        mover.SetParent(b.FindRequired("home"), keepWorldPosition: true);
        Assert.Same(b, mover.Scene);

        // Unloading its old scene leaves it (and its routine) alone.
        host.Runtime.Scenes.Unload("A");
        host.AdvanceFrames(3);
        Assert.True(steps >= 3);
        Assert.Equal(1, journal.Count("m.start"));
        Assert.Equal(1, journal.Count("m.awake"));

        static System.Collections.IEnumerator Forever(Action step)
        {
            while (true)
            {
                step();
                yield return null;
            }
        }
    }

    public static TheoryData<int, string> SiblingMoves => new()
    {
        // moving "b" of [a b c d] to the place given
        { 0, "b a c d" },
        { 1, "a b c d" },
        { 2, "a c b d" },
        { 3, "a c d b" },
        { 4, "a c d b" },    // at the child count: last
        { 60, "a c d b" },   // far beyond: last
        { int.MaxValue, "a c d b" },
        { -5, "b a c d" },
    };

    [Theory]
    [MemberData(nameof(SiblingMoves))]
    public void SetSiblingIndex_moves_the_object_and_an_index_past_the_end_puts_it_last(int index, string expected)
    {
        var parent = new GameObject("parent");
        foreach (var n in new[] { "a", "b", "c", "d" }) _ = new GameObject(n, parent);
        var b = parent.Children[1];

        b.SetSiblingIndex(index);

        Assert.Equal(expected, string.Join(" ", parent.Children.Select(c => c.Name)));
        Assert.Equal(expected.Split(' ').ToList().IndexOf("b"), b.GetSiblingIndex());
    }

    [Fact]
    public void Children_draw_in_list_order_so_the_last_sibling_is_on_top()
    {
        var renderer = new RecordingRenderer();
        using var host = Kit.Boot(s =>
        {
            Kit.Box(s.Root, "under", 500, 500).GetRequiredComponent<RoundedRect>().Color = new Color4(1, 0, 0);
            Kit.Box(s.Root, "over", 500, 500).GetRequiredComponent<RoundedRect>().Color = new Color4(0, 0, 1);
        }, renderer);
        host.Frame();
        Assert.Equal(2, renderer.Calls.Count);
        Assert.Contains("R = 1", renderer.Calls[0]);
        Assert.Equal("over", host.Runtime.HitTest(new Vector2(500, 500))!.Name);

        host.FindRequired("under").SetAsLastSibling();
        host.Frame();
        Assert.Contains("R = 1", renderer.Calls[1]);
        Assert.Equal("under", host.Runtime.HitTest(new Vector2(500, 500))!.Name);
    }

    [Fact]
    public void A_template_builds_fresh_objects_and_components_each_time_and_runs_creation_hooks_before_returning()
    {
        var journal = new Journal();
        var template = new ObjectTemplate("Card", root =>
        {
            root.AddComponent(new Probe { Tag = "card", Journal = journal, RecordUpdates = false });
            var face = new GameObject("Face", root);
            face.AddComponent(new Image { Size = new Vector2(10, 20) });
            face.AddComponent(new Probe { Tag = "face", Journal = journal, RecordUpdates = false });
        });
        GameObject? first = null, second = null;
        bool awokeBeforeReturn = false;
        using var host = Kit.Boot(s => s.CreateObject("table").AddComponent(new Probe
        {
            Tag = "table",
            Journal = journal,
            RecordUpdates = false,
            OnStart = p =>
            {
                first = template.Instantiate(p.GameObject);
                awokeBeforeReturn = first.GetRequiredComponent<Probe>().Awoke && first.FindRequired("Face").GetRequiredComponent<Probe>().Awoke;
                second = template.Instantiate(p.GameObject);
            },
        }));
        host.AdvanceFrames(2);

        Assert.True(awokeBeforeReturn);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.NotSame(first!.GetComponent<Probe>(), second!.GetComponent<Probe>());
        var firstImage = first.FindRequired("Face").GetRequiredComponent<Image>();
        var secondImage = second.FindRequired("Face").GetRequiredComponent<Image>();
        Assert.NotSame(firstImage, secondImage);
        firstImage.Tint = new Color4(1, 0, 0);
        Assert.Equal(Color4.White, secondImage.Tint);
        Assert.Equal("Card", first.Name);
        Assert.Equal(new[] { first, second }, host.FindRequired("table").Children);

        // Copies made during a frame start on the next one, each once.
        Assert.Equal(new[] { "table.awake", "table.start", "card.awake", "face.awake", "card.awake", "face.awake", "card.start", "face.start", "card.start", "face.start" },
            journal.Entries);
    }

    [Fact]
    public void Inside_a_builder_template_hooks_wait_for_the_whole_scene_so_the_builder_can_fill_references()
    {
        var journal = new Journal();
        var template = new ObjectTemplate("Thing", root => root.AddComponent(new Probe { Tag = "thing", Journal = journal }));
        bool awokeDuringBuild = true;
        using var host = Kit.Boot(s =>
        {
            var made = template.Instantiate(s.Root);
            awokeDuringBuild = made.GetRequiredComponent<Probe>().Awoke;
            s.CreateObject("after").AddComponent(new Probe { Tag = "after", Journal = journal });
        });

        Assert.False(awokeDuringBuild);
        Assert.Equal(new[] { "thing.awake", "after.awake" }, journal.Entries);
    }

    [Fact]
    public void A_creation_hook_that_instantiates_finishes_before_the_next_object_is_created()
    {
        var journal = new Journal();
        var template = new ObjectTemplate("Child", root => root.AddComponent(new Probe { Tag = "child", Journal = journal }));
        using var host = Kit.Boot(s =>
        {
            s.CreateObject("a").AddComponent(new Probe
            {
                Tag = "a",
                Journal = journal,
                OnAwake = p =>
                {
                    template.Instantiate(p.GameObject);
                    journal.Add("a.awake.done");
                },
            });
            s.CreateObject("b").AddComponent(new Probe { Tag = "b", Journal = journal });
        });

        Assert.Equal(new[] { "a.awake", "child.awake", "a.awake.done", "b.awake" }, journal.Entries);
    }

    [Fact]
    public void Components_attach_once_and_are_found_by_type()
    {
        var o = new GameObject("o");
        var image = o.AddComponent<Image>();
        var label = o.AddComponent(new Label { Text = "x" });

        Assert.Same(o, image.GameObject);
        Assert.Same(image, o.GetComponent<Graphic>());
        Assert.Same(label, o.GetComponent<Label>());
        Assert.Null(o.GetComponent<Button>());
        Assert.Throws<InvalidOperationException>(() => new GameObject("other").AddComponent(image));
        Assert.Throws<InvalidOperationException>(() => new Image().GameObject);
        Assert.Throws<InvalidOperationException>(() => o.GetRequiredComponent<Button>());
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
