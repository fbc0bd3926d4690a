using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.Tests.Art;

namespace Quorvale.Tests.Screens;

/// <summary>The splash fade and the tutorial clip with its still and play button.</summary>
public sealed class SplashAndClipTests
{
    [Fact]
    public void The_splash_shows_for_two_seconds_fades_out_completely_and_then_opens_the_menu()
    {
        using var app = new AppSession().NotFirstRun().Boot();
        var splash = app.Get<SplashViewController>();
        var pictures = new[] { splash.SplashImage.GetRequiredComponent<Image>(), splash.ZembrookLogo.GetRequiredComponent<Image>() };
        app.Host.Advance(1.98);
        Assert.All(pictures, p => Assert.Equal(1f, p.Tint.A));

        var seen = new List<float>();
        while (app.Active == SceneNames.Splash)
        {
            Assert.Equal(pictures[0].Tint, pictures[1].Tint);
            seen.Add(pictures[0].Tint.A);
            app.Host.Frame();
            Assert.True(app.Host.Time < 3, "the menu did not open");
        }
        Assert.All(pictures, p => Assert.Equal(0f, p.Tint.A));
        Assert.Equal(SceneNames.MenuScene, app.Active);
        // About half a second of ever fainter pictures.
        var fade = seen.SkipWhile(a => a == 1f).ToList();
        Assert.InRange(fade.Count, 28, 32);
        Assert.Equal(fade.OrderByDescending(a => a), fade);
        Assert.InRange(app.Host.Time, 2.45, 2.6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_splash_lies_over_the_chosen_felt(int choice)
    {
        using var app = new AppSession().NotFirstRun();
        app.Prefs.SetInt(BackgroundChoice.PreferenceKey, choice);
        app.Boot();
        var felt = app.Find("Table").GetRequiredComponent<Image>().Sprite;
        Assert.Same(TableArt.Felt(BackgroundChoice.Choices[choice].Colour), felt);
    }

    [Fact]
    public void The_clip_stands_still_at_one_second_plays_on_request_and_offers_play_again_at_its_end()
    {
        using var app = new AppSession().Boot(SceneNames.Tutorial2);
        var player = app.Get<TutorialPlayer>();
        Assert.False(player.Image.GameObject.IsShown);
        app.Host.Frame();
        // Prepared: the picture at 1 s is the still, paused.
        Assert.True(player.Image.GameObject.IsShown);
        Assert.Same(player.Vp.Texture, player.Image.Texture);
        Assert.Equal(TutorialPlayer.StillTime, player.Vp.Time);
        Assert.False(player.Vp.IsPlaying);
        Assert.True(player.FirstFrameImage.GameObject.IsShown);
        Assert.True(player.PlayButton.GameObject.IsShown);

        while (app.Get<TutorialViewController>().CurrentCell < ScreenTutorialPages.ClipPage) app.Tap("NextButton");
        Assert.True(app.WaitFor(() => !app.Get<TutorialViewController>().IsScrolling, 2));
        int version = player.Vp.Texture.Version;
        app.Tap("TutorialPlayButton");
        Assert.False(player.FirstFrameImage.GameObject.IsShown);
        Assert.False(player.PlayButton.GameObject.IsShown);
        Assert.True(player.Vp.IsPlaying);
        app.Host.Advance(1);
        Assert.True(player.Vp.Texture.Version > version);

        Assert.True(app.WaitFor(() => !player.Vp.IsPlaying, ScreenTutorialClip.ClipLength));
        Assert.True(player.PlayButton.GameObject.IsShown);
        Assert.Equal(ScreenTutorialClip.ClipLength, player.Vp.Time);

        // Played again from the start.
        app.Tap("TutorialPlayButton");
        Assert.True(player.Vp.IsPlaying);
        Assert.InRange(player.Vp.Time, 0, 0.1);
    }

    [Fact]
    public void The_clip_shows_the_swap_and_ends_with_the_column_face_down()
    {
        var clip = ScreenTutorialClip.Instance;
        RecordingCanvas At(double t)
        {
            var c = new RecordingCanvas(clip.Width, clip.Height);
            clip.DrawFrame(c, t);
            Assert.Empty(c.Faults);
            return c;
        }
        int Backs(RecordingCanvas c) => c.Ops.Count(o => o.Colour == Palette.BackRed);

        var start = At(0.5);
        var end = At(ScreenTutorialClip.ClipLength);
        Assert.Equal(0, Backs(start));
        // The five of the column and the King on the discards.
        Assert.Equal(6, Backs(end));
        Assert.Contains(start.Ops, o => o.Text == ScreenTutorialClip.Caption(0.5));
        Assert.Contains(end.Ops, o => o.Text == "Completed columns turn face down");
        // Once the swap starts the King is on its way to the discards.
        Assert.DoesNotContain(start.Ops, o => o.Text == "Discards");
        Assert.Contains(At(1.4).Ops, o => o.Text == "Discards");
    }
}
