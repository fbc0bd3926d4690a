/*
 * Runs small scenes on a headless host and checks what is drawn, hit, pressed, laid out and
 * scrolled. Draw boots a scene with a recording renderer and runs its first frame, so a test
 * starts with the layout done and the draw calls recorded; Carousel builds a scroll view with five
 * pages on top of that. Input goes in through the host, and the results are read from the recorded
 * calls, the components or the objects' positions. The helpers hand the host to the caller, which
 * has to dispose it.
 */
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Engine;

public class UiTests
{
    private static readonly Sprite Face = new("face", 64, 96, c => c.Clear(Color4.White));

    /// <summary>
    /// The frame is run here because the recorder has nothing to show before one. The caller owns
    /// the returned host.
    /// </summary>
    private static (HeadlessHost, RecordingRenderer) Draw(Action<Scene> build)
    {
        var renderer = new RecordingRenderer();
        var host = Kit.Boot(build, renderer);
        host.Frame();
        return (host, renderer);
    }

    [Fact]
    public void Graphics_draw_their_world_rectangles_with_their_colours_tints_and_border_widths()
    {
        var (host, r) = Draw(s =>
        {
            var scaled = s.CreateObject("scaled");
            // Doubles everything below it: positions, sizes, corner radii, border widths and font
            // sizes.
            scaled.LocalScale = new Vector3(2, 2, 1);
            var card = new GameObject("card", scaled) { LocalPosition = new Vector3(100, 50, 0) };
            card.AddComponent(new Image { Sprite = Face, Size = new Vector2(64, 96), Tint = new Color4(1, 0.5f, 0.25f, 0.75f) });
            var ring = new GameObject("ring", scaled) { LocalPosition = new Vector3(10, 10, 0) };
            ring.AddComponent(new RoundedRect { Size = new Vector2(20, 10), Radius = 3, BorderWidth = 1.5f, Color = Color4.Black });
            var fill = new GameObject("fill", scaled);
            fill.AddComponent(new RoundedRect { Size = new Vector2(20, 10), Radius = 3 });
            var caption = new GameObject("caption", scaled);
            caption.AddComponent(new Label { Text = "Quorvale", FontSize = 20, Size = new Vector2(100, 30), Align = TextAlign.Left, Bold = true });
            var video = new GameObject("video", s.Root) { LocalPosition = new Vector3(960, 540, 0) };
            video.AddComponent(new RawImage { Texture = Face, Size = new Vector2(320, 180) });
            // This object and the next three must add no call: a fully transparent tint, no
            // sprite, no text, no texture.
            new GameObject("invisible", s.Root).AddComponent(new Image { Sprite = Face, Tint = Color4.White.WithAlpha(0) });
            new GameObject("no sprite", s.Root).AddComponent(new Image());
            new GameObject("no text", s.Root).AddComponent(new Label());
            new GameObject("no texture", s.Root).AddComponent(new RawImage());
        });
        using var _ = host;

        // Calls come in scene order, with rectangles given by their corner. The card's centre is
        // (200, 100) and its size 128 x 192, so the corner is (200 - 64, 100 - 96). The ring has a
        // border width and is stroked, with 3 and 1.5 doubled to 6 and 3; "fill" has none and is
        // filled. The video is outside the scaled parent and keeps its size: 960 - 160 = 800, 540
        // - 90 = 450.
        Assert.Equal(new[]
        {
            $"sprite face {new RectF(200 - 64, 100 - 96, 128, 192)} {new Color4(1, 0.5f, 0.25f, 0.75f)}",
            $"stroke {new RectF(0, 10, 40, 20)} r=6 w=3 {Color4.Black}",
            $"fill {new RectF(-20, -10, 40, 20)} r=6 {Color4.White}",
            $"text 'Quorvale' {new RectF(-100, -30, 200, 60)} size=40 Left bold=True",
            $"sprite face {new RectF(800, 450, 320, 180)} {Color4.White}",
        }, r.Calls);
    }

    [Fact]
    public void A_tint_change_shows_on_the_next_frame()
    {
        var (host, r) = Draw(s => new GameObject("card", s.Root).AddComponent(new Image { Sprite = Face }));
        using var _ = host;
        host.FindRequired("card").GetRequiredComponent<Image>().Tint = new Color4(0.5f, 0.5f, 0.5f, 1);
        host.Frame();
        // Two frames have been drawn by now, yet one call is expected, so the recorder must hold
        // the latest frame only.
        Assert.EndsWith(new Color4(0.5f, 0.5f, 0.5f, 1).ToString(), Assert.Single(r.Calls));
    }

    [Fact]
    public void A_button_runs_its_handlers_on_a_tap_unless_it_is_not_interactable()
    {
        var calls = new List<string>();
        Button? button = null;
        // The button is made inside the build callback, which has run by the time Draw returns;
        // that is why it can be used with "!" below.
        var (host, r) = Draw(s =>
        {
            var o = Kit.Box(s.Root, "button", 400, 300, 200, 80);
            o.GetRequiredComponent<RoundedRect>().Color = new Color4(0.2f, 0.6f, 1);
            button = o.AddComponent(new Button());
        });
        using var _ = host;
        // A named local function, so that the delegate passed to RemoveHandler equals the one
        // added. A second lambda with the same body would not match.
        void First() => calls.Add("first");
        button!.AddHandler(First);
        button.AddHandler(() => calls.Add("second"));

        host.Tap(new Vector2(400, 300));
        Assert.Equal(new[] { "first", "second" }, calls);

        // Pressed, the button darkens; released, it is as before.
        var rect = host.FindRequired("button").GetRequiredComponent<RoundedRect>();
        host.Press(new Vector2(400, 300));
        // Blue starts at its full value of 1, so any darkening shows in it.
        Assert.True(rect.Color.B < 1);
        // The release lies outside the 200 x 80 box at (400, 300): the colour comes back, but the
        // handlers do not run and the count stays at 2.
        host.Release(new Vector2(900, 900));
        Assert.Equal(new Color4(0.2f, 0.6f, 1), rect.Color);
        Assert.Equal(2, calls.Count);

        button.RemoveHandler(First);
        host.Tap(new Vector2(400, 300));
        Assert.Equal(new[] { "first", "second", "second" }, calls);

        button.Interactable = false;
        host.Tap(new Vector2(400, 300));
        // Calling Press directly must respect Interactable too, not only taps that come through
        // the pointer.
        button.Press();
        Assert.Equal(3, calls.Count);
    }

    /// <summary>A scroll view at the canvas centre over a grid panel of five 300-wide cells.</summary>
    private static (HeadlessHost Host, ScrollView View, GridPanel Grid, RecordingRenderer Renderer) Carousel()
    {
        ScrollView? view = null;
        GridPanel? grid = null;
        var (host, r) = Draw(s =>
        {
            var o = s.CreateObject("view");
            o.LocalPosition = new Vector3(960, 540, 0);
            view = o.AddComponent(new ScrollView { ViewSize = new Vector2(600, 400) });
            o.AddComponent(new RoundedRect { Size = new Vector2(600, 400), Color = Color4.Transparent });
            var content = new GameObject("content", o);
            view.Content = content;
            grid = content.AddComponent(new GridPanel { CellWidth = 300 });
            // The pages start at (999, 999), so they reach their proper places only if the grid
            // moves them.
            for (int i = 0; i < 5; i++) Kit.Box(content, "page" + i, 999, 999, 280, 380);
        });
        return (host, view!, grid!, r);
    }

    [Fact]
    public void A_grid_panel_lays_its_children_out_by_cell_width_and_again_when_they_change()
    {
        var (host, _, grid, _) = Carousel();
        using var ownedHost = host;
        var content = host.FindRequired("content");
        // The first frame has already run in Carousel. Child i sits at i times the cell width, and
        // the starting y of 999 has become 0.
        Assert.Equal(new float[] { 0, 300, 600, 900, 1200 }, content.Children.Select(c => c.LocalPosition.X));
        Assert.All(content.Children, c => Assert.Equal(0, c.LocalPosition.Y));

        // A new child and a new width come before one frame, which must take in both: six
        // children, 250 apart.
        Kit.Box(content, "page5", 0, 777);
        grid.CellWidth = 250;
        host.Frame();
        Assert.Equal(new float[] { 0, 250, 500, 750, 1000, 1250 }, content.Children.Select(c => c.LocalPosition.X));
    }

    [Fact]
    public void The_scroll_view_clips_its_content_for_drawing_and_hit_testing()
    {
        var (host, _, _, r) = Carousel();
        using var ownedHost = host;
        // The view is 600 x 400 around (960, 540), so the corner is (960 - 300, 540 - 200).
        Assert.Equal($"clip {new RectF(660, 340, 600, 400)}", r.Calls[0]); // its own transparent backing draws nothing
        Assert.Equal("unclip", r.Calls[^1]);
        Assert.Equal("page0", host.Runtime.HitTest(new Vector2(960, 540))!.Name);
        // Page 1 is centred at 1260 and the view ends there too, so 1250 hits its visible half. At
        // 1500 page 2, which spans 1420 to 1700, is laid out but clipped away, so nothing may be
        // hit.
        Assert.Equal("page1", host.Runtime.HitTest(new Vector2(1250, 540))!.Name);
        Assert.Null(host.Runtime.HitTest(new Vector2(1500, 540))); // page 2 lies outside the view
    }

    [Fact]
    public void Dragging_moves_the_content_a_flick_coasts_slower_and_slower_until_it_stops_and_the_end_is_told()
    {
        var (host, view, _, _) = Carousel();
        using var ownedHost = host;
        var content = host.FindRequired("content");
        int ended = 0;
        view.DragEnded += () => ended++;

        // The pointer goes 200 to the left and stays down: the content follows one to one, and
        // neither the coasting nor the end event may come before the release.
        host.Drag(new Vector2(1100, 540), new Vector2(900, 540), steps: 5, release: false);
        Assert.Equal(-200, content.LocalPosition.X, 2);
        Assert.False(view.IsCoasting);
        Assert.Equal(0, ended);
        host.Release();
        Assert.Equal(1, ended);
        Assert.True(view.IsCoasting);

        var steps = new List<float>();
        // The cap of 600 frames makes endless coasting fail the assertion below instead of hanging
        // the test.
        for (int i = 0; i < 600 && view.IsCoasting; i++)
        {
            var x = content.LocalPosition.X;
            host.Frame();
            steps.Add(content.LocalPosition.X - x);
        }
        Assert.False(view.IsCoasting);
        Assert.True(steps.Count > 10);
        // The last step is left out because coasting ends during that frame. The slowing check
        // also leaves out the first step, comparing from the third with the second onwards.
        Assert.All(steps.SkipLast(1), s => Assert.True(s <= 0, "coasts the way of the flick"));
        for (int i = 2; i < steps.Count - 1; i++) Assert.True(Math.Abs(steps[i]) < Math.Abs(steps[i - 1]), "slows down");
        var stoppedAt = content.LocalPosition.X;
        host.AdvanceFrames(10);
        Assert.Equal(stoppedAt, content.LocalPosition.X);
        // Coming to rest is not a second drag end; the event belongs to the release alone.
        Assert.Equal(1, ended);
    }

    [Fact]
    public void StopCoasting_stops_at_once_and_a_drag_held_still_before_release_does_not_coast()
    {
        var (host, view, _, _) = Carousel();
        using var ownedHost = host;
        var content = host.FindRequired("content");

        host.Drag(new Vector2(1100, 540), new Vector2(900, 540), steps: 5);
        host.Frame();
        Assert.True(view.IsCoasting);
        view.StopCoasting();
        // Read after the stop, so the exact comparison shows that no leftover speed moves the
        // content in the next five frames.
        var x = content.LocalPosition.X;
        host.AdvanceFrames(5);
        Assert.False(view.IsCoasting);
        Assert.Equal(x, content.LocalPosition.X);

        host.Drag(new Vector2(1100, 540), new Vector2(900, 540), steps: 5, release: false);
        host.AdvanceFrames(30); // held still for half a second
        // Taken while the pointer is still down, so that a movement caused by the release would be
        // seen.
        x = content.LocalPosition.X;
        host.Release();
        host.AdvanceFrames(5);
        Assert.False(view.IsCoasting);
        Assert.Equal(x, content.LocalPosition.X, 1);
    }
}
