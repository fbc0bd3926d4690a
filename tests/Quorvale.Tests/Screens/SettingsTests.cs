using Quorvale.Engine.Input;
using Quorvale.Engine.UI;
using Quorvale.Game.Art;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;

namespace Quorvale.Tests.Screens;

/// <summary>The settings screen, opened from the menu and over a running game.</summary>
public sealed class SettingsTests
{
    private static (bool sound, bool jokers, bool flip) Stored(AppSession app)
    {
        Assert.Equal(DataFileState.Ok, SettingsFile.Read(app.Runtime.DataFolder, out var data, out _));
        var prefs = app.Prefs;
        // The file and the keys always agree after a save.
        Assert.Equal(data.SoundActive ? 1 : 0, prefs.GetInt(PreferenceKeys.SoundActive));
        Assert.Equal(data.ExtraJokersActive ? 1 : 0, prefs.GetInt(PreferenceKeys.ExtraJokers));
        Assert.Equal(data.AutoFlipActive ? 1 : 0, prefs.GetInt(PreferenceKeys.AutoFlip));
        return (data.SoundActive, data.ExtraJokersActive, data.AutoFlipActive);
    }

    private static void OpenFromMenu(AppSession app)
    {
        app.NotFirstRun().Boot(SceneNames.MenuScene);
        app.Tap("MenuSettingsButton");
        app.WaitForScene(SceneNames.Settings, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_menu_switches_start_on_OK_saves_them_Escape_drops_them_and_both_return_to_the_menu(bool backKey)
    {
        using var app = new AppSession();
        OpenFromMenu(app);
        var settings = app.Get<SettingsController>();
        // The first opening ever: all on, the file and the keys written before any press.
        Assert.Equal((true, true, true), Stored(app));
        Assert.All(new[] { settings.SoundSwitch, settings.EnlargeCardFaceSwitch, settings.FlipCompletedColumnSwitch }, s =>
        {
            Assert.True(s.IsOn);
            Assert.True(s.OnBackground.GameObject.IsShown);
            Assert.False(s.OffBackground.GameObject.IsShown);
            Assert.True(s.ButtonDot.Position.X > s.GameObject.Position.X);
        });
        Assert.Equal(["Sound:", "Use Extra Jokers:", "Flip Completed Columns:"],
            new[] { settings.SoundSwitch, settings.EnlargeCardFaceSwitch, settings.FlipCompletedColumnSwitch }.Select(s => s.SwitchLabel.Text));

        app.Tap("SoundSwitch row");
        app.Tap("FlipSwitch row");
        var flip = settings.FlipCompletedColumnSwitch;
        Assert.False(flip.IsOn);
        Assert.False(flip.OnBackground.GameObject.IsShown);
        Assert.Equal(flip.GameObject.Position.X - 36, flip.ButtonDot.Position.X, 3);
        // Pressing a switch stores nothing by itself.
        Assert.Equal((true, true, true), Stored(app));

        if (backKey) app.Back();
        else app.Tap("OkButton");
        app.WaitForScene(SceneNames.MenuScene, 0.2);
        Assert.Equal(backKey ? (true, true, true) : (false, true, false), Stored(app));
    }

    [Fact]
    public void On_a_phone_the_back_key_still_saves_as_OK_does()
    {
        using var app = new AppSession(Platform.Android);
        OpenFromMenu(app);
        app.Tap("SoundSwitch row");
        app.Back();
        app.WaitForScene(SceneNames.MenuScene, 0.2);
        Assert.False(Stored(app).sound);
    }

    [Fact]
    public void Over_a_game_OK_within_the_first_second_returns_to_the_game_even_after_a_visit_from_the_menu()
    {
        using var app = new AppSession();
        OpenFromMenu(app);
        app.Tap("OkButton");
        app.WaitForScene(SceneNames.MenuScene, 0.2);
        Assert.Equal(1, app.Prefs.GetInt(PreferenceKeys.SettingsFromMenu));

        Assert.True(app.WaitFor(() => app.MenuEntered, 2));
        app.Tap("MenuNewPuzzleButton");
        app.WaitForScene(SceneNames.MainGameScene, 2);
        app.WaitForDeal();
        var game = app.Game;
        Assert.True(game.SoundActive);

        app.Tap("SettingsButton");
        double opened = app.Host.Time;
        app.Host.Frame();
        Assert.True(app.Runtime.Scenes.IsLoaded(SceneNames.Settings));
        Assert.Equal(SceneNames.MainGameScene, app.Active);
        app.Tap("SoundSwitch row");
        app.Tap("OkButton");
        app.Host.Frame();
        Assert.InRange(app.Host.Time - opened, 0, 0.5);
        Assert.False(app.Runtime.Scenes.IsLoaded(SceneNames.Settings));
        Assert.Equal(SceneNames.MainGameScene, app.Active);
        Assert.Same(game, app.Game);
        Assert.False(Stored(app).sound);

        // A second after the opening the game re-reads the settings: sound is off now.
        Assert.True(app.WaitFor(() => !game.SoundActive, 1.5));
        Assert.Equal(SceneNames.MainGameScene, app.Active);
    }

    [Fact]
    public void Over_a_game_the_settings_stay_on_top_until_closed_and_Escape_keeps_the_stored_settings()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MainGameScene);
        app.WaitForDeal();
        var game = app.Game;
        Assert.True(game.PlayWithExtraJokers);
        app.Tap("SettingsButton");
        app.Host.Advance(1.5);
        Assert.Equal(SceneNames.Settings, app.Active);
        // The veil takes taps meant for the table below.
        Assert.Equal(SceneNames.Settings, app.Runtime.HitTest(AppSession.StripPoint(game.Columns[5].Spots[0].Who!))!.Scene!.Name);

        app.Tap("ExtraJokersSwitch row");
        app.Back();
        app.Host.Frame();
        Assert.Equal(SceneNames.MainGameScene, app.Active);
        Assert.Same(game, app.Game);
        Assert.True(game.PlayWithExtraJokers);
        Assert.True(SettingsReaders.ExtraJokersWhenGameCreated(app.Runtime));
    }

    [Fact]
    public void Opened_alone_with_no_game_below_OK_leads_to_the_menu_whatever_the_stored_origin()
    {
        // "SettingsFromMenu" absent reads 0 (over a game), but there is no game to go back to.
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.Settings);
        app.Tap("OkButton");
        app.WaitForScene(SceneNames.MenuScene, 0.1);
        Assert.Single(app.Runtime.Scenes.Loaded);
    }

    [Fact]
    public void The_backgrounds_button_saves_and_over_a_game_leads_back_to_the_settings_over_the_same_game()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MainGameScene);
        app.WaitForDeal();
        var game = app.Game;
        app.Tap("SettingsButton");
        app.Host.Advance(1.2);
        app.Tap("FlipSwitch row");
        app.Tap("BackgroundsButton");
        app.WaitForScene(SceneNames.Backgrounds, 0.2);
        Assert.False(Stored(app).flip);
        Assert.True(app.Runtime.Scenes.IsLoaded(SceneNames.MainGameScene));
        Assert.Equal("Back", app.Find("BackgroundsBackButton").GetComponentInChildren<Label>()!.Text);

        app.Tap("Swatch 1");
        app.Tap("BackgroundsBackButton");
        app.WaitForScene(SceneNames.Settings, 0.2);
        Assert.Same(game, app.Game);
        Assert.Equal(TableArt.Felt(BackgroundChoice.Choices[1].Colour), app.Runtime.Scenes.Get(SceneNames.MainGameScene)!.FindRequired("Table").GetComponent<Image>()!.Sprite);
        app.Tap("OkButton");
        app.Host.Frame();
        Assert.Equal(SceneNames.MainGameScene, app.Active);
        Assert.Same(game, app.Game);
    }

    [Fact]
    public void From_the_menu_the_backgrounds_lead_back_to_the_menu()
    {
        using var app = new AppSession();
        OpenFromMenu(app);
        app.Tap("BackgroundsButton");
        app.WaitForScene(SceneNames.Backgrounds, 0.2);
        Assert.Equal("Back to Menu", app.Find("BackgroundsBackButton").GetComponentInChildren<Label>()!.Text);
        app.Tap("BackgroundsBackButton");
        app.WaitForScene(SceneNames.MenuScene, 0.2);
        Assert.Single(app.Runtime.Scenes.Loaded);
    }

    [Theory]
    [InlineData(null, "feedback@quorvale.example")]
    [InlineData("team@example.org", "team@example.org")]
    [InlineData("team@example.org?cc=someone@else.example", "feedback@quorvale.example")]
    [InlineData("two words@example.org", "feedback@quorvale.example")]
    public void Feedback_opens_a_mail_with_the_subject_and_saves_nothing(string? configured, string address)
    {
        var settings = configured == null ? null : new Dictionary<string, string> { [SettingsController.FeedbackMailSetting] = configured };
        using var app = new AppSession(settings: settings);
        OpenFromMenu(app);
        app.Tap("SoundSwitch row");
        app.Tap("FeedbackButton");
        Assert.Equal("mailto:" + address + "?subject=Quorvale%20Solitaire%20Feedback&body=", app.Host.UrlOpener.Opened.Single());
        // With no mail program the player still learns where to write, and has it to paste.
        Assert.Equal("Feedback to " + address + " (copied)", app.Find("FeedbackAddress").GetComponent<Label>()!.Text);
        Assert.Equal(address, app.Host.Clipboard.Last);
        Assert.Equal(SceneNames.Settings, app.Active);
        Assert.True(Stored(app).sound);
        if (configured != null && address != configured) Assert.Contains(app.Host.LogLines, l => l.Contains("Feedback address setting refused"));
    }
}
