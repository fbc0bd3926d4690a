using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Engine;

public class PointerTests
{
    private static readonly Vector2 CardAt = new(500, 500);
    private static readonly Vector2 TargetAt = new(900, 500);

    /// <summary>A card with every pointer handler at (500, 500) and a drop target at (900, 500).</summary>
    private static HeadlessHost Table(Journal j, bool cardFollows)
    {
        var host = Kit.Boot(s =>
        {
            Kit.Box(s.Root, "target", TargetAt.X, TargetAt.Y).AddComponent(new PointerProbe { Tag = "target", Journal = j });
            Kit.Box(s.Root, "card", CardAt.X, CardAt.Y).AddComponent(new PointerProbe { Tag = "card", Journal = j, FollowPointer = cardFollows });
        });
        host.Frame();
        return host;
    }

    [Fact]
    public void A_plain_tap_is_down_up_tap()
    {
        var j = new Journal();
        using var host = Table(j, cardFollows: false);
        host.Tap(CardAt);
        Assert.Equal(new[] { "card.down", "card.up", "card.tap" }, j.Entries);
    }

    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(10, 0, false)]   // at the threshold: not beyond it
    [InlineData(7, 7, false)]    // 9.9 units
    [InlineData(10.5f, 0, true)]
    [InlineData(0, -11, true)]
    [InlineData(8, 8, true)]     // 11.3 units
    public void A_drag_begins_only_once_the_pointer_is_more_than_ten_units_from_the_press(float dx, float dy, bool begins)
    {
        var j = new Journal();
        using var host = Table(j, cardFollows: false);
        host.Press(CardAt);
        host.MoveTo(CardAt + new Vector2(dx, dy));
        Assert.Equal(begins, j.Entries.Contains("card.begin"));
        Assert.Equal(begins, host.Runtime.Pointer.IsDragging);
    }

    [Fact]
    public void A_drag_onto_a_target_drops_there_and_the_dragged_object_still_gets_its_tap()
    {
        var j = new Journal();
        using var host = Table(j, cardFollows: false);
        host.Drag(CardAt, TargetAt, steps: 4);

        Assert.Equal(new[] { "card.down", "card.begin", "card.drag", "card.drag", "card.drag", "card.drag", "target.drop", "card.up", "card.tap", "card.end" },
            j.Entries);
    }

    [Fact]
    public void A_drag_released_over_something_drawn_above_the_card_ends_with_its_tap()
    {
        var j = new Journal();
        using var host = Kit.Boot(s =>
        {
            Kit.Box(s.Root, "card", CardAt.X, CardAt.Y).AddComponent(new PointerProbe { Tag = "card", Journal = j, FollowPointer = true });
            Kit.Box(s.Root, "bar", TargetAt.X, TargetAt.Y); // later, so drawn and hit above the card
        });
        host.Frame();
        host.Drag(CardAt, TargetAt, steps: 4);
        Assert.Equal(new[] { "card.up", "card.tap", "card.end" }, j.Entries.Skip(j.Entries.Count - 3));
    }

    [Fact]
    public void A_dragged_card_that_follows_the_pointer_is_tapped_on_release_after_its_pointer_up()
    {
        var j = new Journal();
        using var host = Table(j, cardFollows: true);
        host.Drag(CardAt, TargetAt + new Vector2(0, 200), steps: 4);

        Assert.Equal(new[] { "card.drop", "card.up", "card.tap", "card.end" }, j.Entries.Skip(j.Entries.Count - 4));
        ObjectTests.AssertClose(new Vector3(TargetAt + new Vector2(0, 200), 0), host.FindRequired("card").Position);
    }

    [Fact]
    public void Pointer_events_carry_positions_and_deltas()
    {
        var seen = new List<(Vector2 Pos, Vector2 Press, Vector2 Delta, bool Dragging)>();
        using var host = Kit.Boot(s => Kit.Box(s.Root, "card", 500, 500).AddComponent(new EventProbe(seen)));
        host.Frame();
        host.Press(new Vector2(500, 500));
        host.MoveTo(new Vector2(530, 520));
        host.MoveTo(new Vector2(540, 520));
        host.Release();

        Assert.Equal((new Vector2(500, 500), new Vector2(500, 500), Vector2.Zero, false), seen[0]);      // down
        Assert.Equal((new Vector2(530, 520), new Vector2(500, 500), new Vector2(30, 20), true), seen[1]); // begin
        Assert.Equal((new Vector2(530, 520), new Vector2(500, 500), new Vector2(30, 20), true), seen[2]); // drag
        Assert.Equal((new Vector2(540, 520), new Vector2(500, 500), new Vector2(10, 0), true), seen[3]);  // drag
        Assert.Equal(new Vector2(540, 520), host.Runtime.Pointer.Position);
    }

    private sealed class EventProbe(List<(Vector2, Vector2, Vector2, bool)> seen) : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
    {
        public void OnPointerDown(PointerEvent e) => seen.Add((e.Position, e.PressPosition, e.Delta, e.Dragging));
        public void OnBeginDrag(PointerEvent e) => seen.Add((e.Position, e.PressPosition, e.Delta, e.Dragging));
        public void OnDrag(PointerEvent e) => seen.Add((e.Position, e.PressPosition, e.Delta, e.Dragging));
    }

    [Fact]
    public void A_button_released_away_from_it_gets_no_tap_but_one_released_back_over_it_does()
    {
        var j = new Journal();
        using var host = Kit.Boot(s => Kit.Box(s.Root, "button", 500, 500).AddComponent(new TapProbe { Tag = "b", Journal = j }));
        host.Frame();

        host.Press(new Vector2(500, 500));
        host.MoveTo(new Vector2(800, 500));
        host.Release();
        Assert.Equal(new[] { "b.down", "b.up" }, j.Entries);

        j.Clear();
        host.Press(new Vector2(500, 500));
        host.MoveTo(new Vector2(800, 500));
        host.Release(new Vector2(520, 480));
        Assert.Equal(new[] { "b.down", "b.up", "b.tap" }, j.Entries);
    }

    [Fact]
    public void The_topmost_object_wins_across_scenes_and_children_and_handlers_are_found_upwards()
    {
        var j = new Journal();
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Under", s =>
            {
                var big = Kit.Box(s.Root, "big", 500, 500, 800, 800);
                big.AddComponent(new TapProbe { Tag = "big", Journal = j });
            });
            rt.Scenes.Register("Over", s =>
            {
                var parent = Kit.Box(s.Root, "parent", 300, 300, 200, 200);
                parent.AddComponent(new TapProbe { Tag = "parent", Journal = j });
                Kit.Box(parent, "child", 50, 50, 50, 50); // no handler of its own
                var hiddenCover = Kit.Box(s.Root, "cover", 300, 300, 400, 400);
                hiddenCover.AddComponent(new TapProbe { Tag = "cover", Journal = j });
                hiddenCover.Hide();
                var label = new GameObject("caption", s.Root) { LocalPosition = new Vector3(300, 300, 0) };
                label.AddComponent(new Label { Text = "over everything", Size = new Vector2(400, 400) }); // labels let taps through
            });
        });
        host.Boot("Under");
        host.Runtime.Scenes.LoadOnTop("Over");
        host.Frame();

        Assert.Equal("child", host.Runtime.HitTest(new Vector2(350, 350))!.Name);
        host.Tap(new Vector2(350, 350)); // the child: handled by its parent
        host.Tap(new Vector2(250, 250)); // the parent itself
        host.Tap(new Vector2(700, 700)); // only the scene below
        Assert.Equal(new[] { "parent.down", "parent.up", "parent.tap", "parent.down", "parent.up", "parent.tap", "big.down", "big.up", "big.tap" },
            j.Entries);

        // A disabled handler is passed over.
        j.Clear();
        host.FindRequired("parent").GetRequiredComponent<TapProbe>().Enabled = false;
        host.Tap(new Vector2(350, 350));
        Assert.Empty(j.Entries);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_scroll_view_ends_the_buttons_press_without_a_tap()
    {
        var j = new Journal();
        using var host = Kit.Boot(s =>
        {
            var view = s.CreateObject("view");
            view.LocalPosition = new Vector3(960, 540, 0);
            var scroll = view.AddComponent(new ScrollView { ViewSize = new Vector2(1000, 400) });
            view.AddComponent(new PointerProbe { Tag = "view", Journal = j });
            var content = new GameObject("content", view);
            scroll.Content = content;
            Kit.Box(content, "button", 0, 0, 200, 200).AddComponent(new TapProbe { Tag = "button", Journal = j });
        });
        host.Frame();

        host.Drag(new Vector2(960, 540), new Vector2(1000, 540), steps: 2, release: false);
        Assert.Equal(40, host.FindRequired("content").LocalPosition.X, 3);
        host.Release();

        Assert.Equal(new[] { "button.down", "button.up", "view.begin", "view.drag", "view.drag", "view.drop", "view.end" }, j.Entries);
    }

    [Fact]
    public void A_press_whose_scene_goes_away_is_released_to_nobody()
    {
        var j = new Journal();
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Menu", s => Kit.Box(s.Root, "play", 500, 500).AddComponent(new PointerProbe { Tag = "menu", Journal = j }));
            rt.Scenes.Register("Game", s => Kit.Box(s.Root, "card", 500, 500).AddComponent(new PointerProbe { Tag = "game", Journal = j }));
        });
        host.Boot("Menu");
        host.Frame();
        host.Press(new Vector2(500, 500));
        host.MoveTo(new Vector2(530, 500));
        host.Runtime.Scenes.LoadAlone("Game");
        host.Frame();
        j.Clear();
        host.Release(new Vector2(500, 500));
        Assert.Empty(j.Entries);
        host.Tap(new Vector2(500, 500));
        Assert.Equal(new[] { "game.down", "game.up", "game.tap" }, j.Entries);
    }

    [Theory]
    [InlineData(Platform.Desktop)]
    [InlineData(Platform.Android)]
    public void Escape_is_the_back_key_on_either_platform_for_one_frame(Platform platform)
    {
        var backSeen = new List<bool>();
        using var host = Kit.Boot(s => s.CreateObject("o").AddComponent(new Probe { OnUpdate = p => backSeen.Add(p.Runtime.WasBackPressed) }),
            platform: platform);
        Assert.Equal(platform, host.Runtime.Platform);
        host.Frame();
        host.PressKey(Key.Escape);
        host.Frame();
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { false, true, false, false }, backSeen);
    }
}
