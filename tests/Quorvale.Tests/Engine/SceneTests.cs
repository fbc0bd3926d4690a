/*
 * Exercises the scene list of a headless host: which scenes are loaded, which one is active, and
 * what gets drawn and hit. Load and unload calls only queue a request; the host applies it at the
 * end of the frame and then draws, so the tests ask first, call Frame, and only then expect a
 * change. SetActive, by contrast, works at once. Scenes are registered with a build callback that
 * fills them, and a journal or a recording renderer captures the order in which things happened.
 */
using System.Numerics;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.Engine;

public class SceneTests
{
    /// <summary>
    /// Puts a panel at the same place in all three scenes, so when two are loaded a tap there lies
    /// over both and the journal tells which one received it. The foreach variable is new on each
    /// pass, so a build callback that runs later still sees its own name.
    /// </summary>
    private static HeadlessHost Host(Journal j, RecordingRenderer? renderer = null) => new(rt =>
    {
        foreach (var name in new[] { "Menu", "Game", "Settings" })
        {
            rt.Scenes.Register(name, s =>
            {
                j.Add("build " + name);
                Kit.Box(s.Root, name + ".panel", 960, 540);
                s.Root.Find(name + ".panel")!.AddComponent(new PointerProbe { Tag = name, Journal = j });
            });
        }
    }, renderer: renderer);

    /// <summary>
    /// Joins the names in load order, so one string comparison checks both the set of scenes and
    /// their order.
    /// </summary>
    private static string Loaded(HeadlessHost h) => string.Join(" ", h.Runtime.Scenes.Loaded.Select(s => s.Name));

    [Fact]
    public void A_session_through_alone_on_top_active_and_unload()
    {
        var j = new Journal();
        using var host = Host(j);
        Assert.Equal("", host.ActiveScene);
        host.Boot("Menu");
        Assert.Equal("Menu", host.ActiveScene);

        // Loads take effect at the end of the frame they were asked in.
        host.Runtime.Scenes.LoadAlone("Game");
        Assert.Equal("Menu", Loaded(host));
        host.Frame();
        Assert.Equal("Game", Loaded(host));
        Assert.Equal("Game", host.ActiveScene);

        host.Runtime.Scenes.LoadOnTop("Settings");
        host.Frame();
        Assert.Equal("Game Settings", Loaded(host));
        Assert.Equal("Game", host.ActiveScene); // on top does not change the active scene

        Assert.True(host.Runtime.Scenes.SetActive("Settings"));
        Assert.Equal("Settings", host.ActiveScene);
        // Menu was replaced by Game and is no longer loaded, so the call returns false and leaves
        // the active scene as it was.
        Assert.False(host.Runtime.Scenes.SetActive("Menu"));
        Assert.Equal("Settings", host.ActiveScene);

        // Input goes to the topmost scene's object under the pointer.
        host.Tap(new Vector2(960, 540));
        Assert.Contains("Settings.tap", j.Entries);
        Assert.DoesNotContain("Game.tap", j.Entries);

        host.Runtime.Scenes.Unload("Settings");
        host.Frame();
        Assert.Equal("Game", Loaded(host));
        Assert.Equal("Game", host.ActiveScene); // the active scene falls back to the last loaded

        host.Runtime.Scenes.Unload("Nothing"); // unloading what is not loaded is harmless
        host.Runtime.Scenes.LoadOnTop("Settings");
        // Settings, asked for just before in the same frame, is replaced as well. Requests are
        // applied in the order they were made, so swapping these two calls would leave both scenes
        // loaded.
        host.Runtime.Scenes.LoadAlone("Menu"); // alone replaces every loaded scene
        host.Frame();
        Assert.Equal("Menu", Loaded(host));
        Assert.Equal("Menu", host.ActiveScene);

        // With the last scene gone the host reports an empty name and the runtime a null scene,
        // the same empty name as before the boot.
        host.Runtime.Scenes.Unload("Menu");
        host.Frame();
        Assert.Equal("", host.ActiveScene);
        Assert.Null(host.Runtime.Scenes.ActiveScene);
    }

    /// <summary>
    /// The name is checked when the load is asked for, not at the end of the frame, so the caller
    /// gets the exception and the refused request leaves nothing in the queue.
    /// </summary>
    [Fact]
    public void An_unregistered_scene_is_refused_at_the_request()
    {
        var j = new Journal();
        using var host = Host(j);
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.LoadAlone("Nope"));
        Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.LoadOnTop("Nope"));
        Assert.False(host.Runtime.Scenes.HasPendingRequests);
    }

    [Fact]
    public void A_load_asked_during_a_frame_lets_the_frame_finish_then_draws_the_new_scene()
    {
        var j = new Journal();
        var renderer = new RecordingRenderer();
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Menu", s =>
            {
                Kit.Box(s.Root, "menu.panel", 100, 100);
                s.CreateObject("menu").AddComponent(new Probe
                {
                    Tag = "menu",
                    Journal = j,
                    RecordUpdates = false,
                    OnUpdate = p =>
                    {
                        // Limits the request to the first update. The routine is started after
                        // LoadAlone on purpose: the menu scene must still accept it, since the
                        // switch waits for the end of the frame.
                        if (p.Updates == 1)
                        {
                            p.Runtime.Scenes.LoadAlone("Game");
                            p.StartRoutine(Later(j));
                        }
                    },
                });
            });
            rt.Scenes.Register("Game", s =>
            {
                j.Add("build Game");
                var panel = Kit.Box(s.Root, "game.panel", 500, 500);
                panel.GetRequiredComponent<RoundedRect>().Color = new Color4(0, 1, 0);
                s.Runtime.Scenes.LoadOnTop("Settings"); // asked while applying: waits for the next frame
            });
            rt.Scenes.Register("Settings", s => j.Add("build Settings"));
        }, renderer: renderer);
        host.Boot("Menu");
        host.Frame();

        Assert.Equal(new[] { "menu.awake", "menu.start", "menu routine", "build Game" }, j.Entries);
        // One frame gives one draw, and its green colour belongs to the Game panel. The switch
        // therefore comes before the drawing, and the replaced menu is not drawn in that frame.
        Assert.Single(renderer.Calls);
        Assert.Contains("G = 1", renderer.Calls[0]);
        Assert.Equal("Game", string.Join(" ", host.Runtime.Scenes.Loaded.Select(s => s.Name)));
        host.Frame();
        Assert.Equal("Game Settings", string.Join(" ", host.Runtime.Scenes.Loaded.Select(s => s.Name)));

        static System.Collections.IEnumerator Later(Journal j)
        {
            // Its first step runs at once; the scene is still there for it.
            j.Add("menu routine");
            yield return null;
            j.Add("menu routine resumed"); // never: the scene is gone by the next frame
        }
    }

    [Fact]
    public void Every_loaded_scene_draws_in_load_order_and_hidden_objects_do_not()
    {
        var renderer = new RecordingRenderer();
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register("Back", s =>
            {
                Kit.Box(s.Root, "back", 100, 100).GetRequiredComponent<RoundedRect>().Color = new Color4(1, 0, 0);
                var hidden = Kit.Box(s.Root, "hidden", 100, 100);
                hidden.Hide();
                // The child is not hidden itself, so it stays out of the picture only if hiding
                // its parent covers it too.
                Kit.Box(hidden, "hidden.child", 0, 0);
            });
            rt.Scenes.Register("Front", s => Kit.Box(s.Root, "front", 100, 100).GetRequiredComponent<RoundedRect>().Color = new Color4(0, 0, 1));
        }, renderer: renderer);
        host.Boot("Back");
        host.Runtime.Scenes.LoadOnTop("Front");
        host.Frame();

        // Two draws, not four: the hidden box and its child add none. Back comes first and Front
        // is painted over it, which matches the hit test finding Front at the point they share.
        Assert.Equal(2, renderer.Calls.Count);
        Assert.Contains("R = 1", renderer.Calls[0]);
        Assert.Contains("B = 1", renderer.Calls[1]);
        Assert.Equal("front", host.Runtime.HitTest(new Vector2(100, 100))!.Name);
    }
}
