/*
 * Presses the table's buttons in a headless GameSession and checks what the dialog, the settings
 * and the two overlays do to the game. Settings are written with SettingsFile behind the running
 * game, which takes them up when the player keeps playing or when the game scene becomes active
 * again. The settings tests register a bare scene in place of the real screen and play its part
 * themselves: save, activate the game scene, unload.
 */
using Quorvale.Game.Cards;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Tests.Game;

/// <summary>The table's buttons: the quit-early dialog, settings over the game and the two overlays.</summary>
public sealed class TableButtonsTests
{
    [Fact]
    public void Keep_playing_with_settings_never_saved_keeps_sound_on_and_solved_columns_face_down()
    {
        using var s = new GameSession().Dealt();
        // The solved column is set up directly and turned face down by hand, so the test does not
        // depend on a deal that can be solved.
        TestTable.Solve(s, 0);
        s.Column(0).DoFlip(false);
        Assert.False(s.CardAt(0, 0).FaceUp);
        Assert.True(s.Game.SoundActive);

        s.PressButton("MenuButton");
        Assert.True(s.Game.QuitEarlyView.IsShown);
        Assert.Equal(s.Game.GameObject.Position, s.Game.QuitEarlyView.Position);
        s.PressButton("QuitEarly no");

        // A fresh data folder means every setting on, as the settings screen shows them.
        Assert.False(s.Game.QuitEarlyView.IsShown);
        Assert.True(s.Game.SoundActive);
        // Cards carry a sound flag of their own, so the game's flag alone would not show that they
        // were told.
        Assert.All(s.Deck.Deck, slot => Assert.True(slot.Who!.SoundActive));
        Assert.All(s.Column(0).Spots, sp =>
        {
            Assert.False(sp.Who!.FaceUp);
            Assert.False(sp.Who.CardIsDisable);
        });
    }

    [Fact]
    public void Keep_playing_after_settings_were_saved_off_reads_them_off()
    {
        using var s = new GameSession().Dealt();
        TestTable.Solve(s, 0);
        s.Column(0).DoFlip(false);
        // Saving does not touch the running game; answering "no" in the dialog below makes it read
        // the file.
        new SettingsFile(s.Host.Runtime).Save(new SettingsData(false, true, false), s.Prefs);

        s.PressButton("MenuButton");
        s.PressButton("QuitEarly no");

        Assert.False(s.Game.SoundActive);
        // With these settings a solved column lies face up and is marked by the disabled tint
        // instead of by its backs.
        Assert.All(s.Column(0).Spots, sp =>
        {
            Assert.True(sp.Who!.FaceUp);
            Assert.True(sp.Who.CardIsDisable);
            Assert.Equal(CardView.DisabledTint, sp.Who.Tint);
        });
    }

    [Fact]
    public void Settings_saved_over_the_game_are_read_again_once_the_game_is_the_active_scene()
    {
        using var s = new GameSession(extraJokers: true).Dealt();
        s.Host.Runtime.Scenes.Register(SceneNames.Settings, scene => scene.CreateObject("settings stand-in"));
        s.PressButton("SettingsButton");
        Assert.Equal(0, s.Prefs.GetInt(PreferenceKeys.SettingsFromMenu));
        Assert.True(s.Host.Runtime.Scenes.IsLoaded(SceneNames.Settings));
        // The scene is loaded at once but becomes the active one about a second later, so the test
        // has to step past that.
        s.Host.Advance(1.1);
        Assert.Equal(SceneNames.Settings, s.Host.ActiveScene);

        // The settings screen saves sound off and hands the table back.
        new SettingsFile(s.Host.Runtime).Save(new SettingsData(false, true, true), s.Prefs);
        s.Host.Runtime.Scenes.SetActive(SceneNames.MainGameScene);
        s.Host.Runtime.Scenes.Unload(SceneNames.Settings);
        s.Host.AdvanceFrames(2);
        Assert.False(s.Game.SoundActive);
    }

    [Fact]
    public void Closing_the_settings_before_the_one_second_step_still_rereads_them()
    {
        using var s = new GameSession(extraJokers: true).Dealt();
        s.Host.Runtime.Scenes.Register(SceneNames.Settings, scene => scene.CreateObject("settings stand-in"));
        s.PressButton("SettingsButton");
        // Closes the settings 0.3 s after opening, before the step at one second. The further
        // second below passes that moment: the late step must not activate the unloaded scene, and
        // the saved settings must still be read.
        s.Host.Advance(0.3);
        new SettingsFile(s.Host.Runtime).Save(new SettingsData(false, true, true), s.Prefs);
        s.Host.Runtime.Scenes.SetActive(SceneNames.MainGameScene);
        s.Host.Runtime.Scenes.Unload(SceneNames.Settings);
        s.Host.Advance(1.0);
        Assert.Equal(SceneNames.MainGameScene, s.Host.ActiveScene);
        Assert.False(s.Game.SoundActive);
    }

    [Fact]
    public void The_card_count_overlay_shows_unseen_cards_per_rank_and_slides_away_upwards()
    {
        using var s = new GameSession(extraJokers: true).Dealt();
        s.PressButton("UnseenButton");
        var overlay = s.Game.CardCounterView;
        Assert.True(overlay.GameObject.IsShown);
        Assert.Equal(new[] { "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "Joker" },
            overlay.CardCountList.Select(c => c.HeaderLabel.Text));
        var seen = s.Game.Table.SeenCounts;
        for (int i = 0; i < 12; i++)
        {
            // The last of the twelve entries, index 11, is the joker with 9 cards; the others have
            // 10. With three fives seen, the entry for 5 shows 10 - 3 = 7.
            int total = i == 11 ? 9 : 10;
            Assert.Equal((total - seen[i]).ToString(System.Globalization.CultureInfo.InvariantCulture), overlay.CardCountList[i].CountValue.Text);
        }
        var start = overlay.GameObject.Position;
        s.PressButton("CardCounter close"); // the first of seven steps of 180 runs on the release
        // With the step on the release this makes six, 6 * 180 = 1080, and the overlay is still
        // shown. The seventh would reach 1260, but the overlay ends at 1200 above its start and is
        // hidden.
        s.Host.AdvanceFrames(5);
        Assert.True(overlay.GameObject.IsShown);
        s.Host.AdvanceFrames(1);
        Assert.False(overlay.GameObject.IsShown);
        Assert.Equal(start.Y + 1200, overlay.GameObject.Position.Y, 2);
    }

    [Fact]
    public void The_dealt_cards_overlay_holds_the_discards_in_the_order_they_arrived()
    {
        using var s = new GameSession().Dealt();
        s.PressButton("DiscardsButton");
        Assert.True(s.Game.CardsDealtView.GameObject.IsShown);
        Assert.Empty(s.Game.CardsDealtView.CardLayoutPanel.Children);
        s.PressButton("CardsDealt close");
        s.Host.Advance(0.3);

        var first = s.Drawn!;
        s.TapPile();
        s.Host.Advance(0.8);
        var second = s.Drawn!;
        // This second tap discards the second card; the third card is now the drawn one and must
        // not appear in the overlay.
        s.TapPile();
        s.Host.Advance(0.8);
        s.PressButton("DiscardTray");
        var panel = s.Game.CardsDealtView.CardLayoutPanel;
        // Compares the children in sequence, so the order of arrival is checked along with the
        // number.
        Assert.Equal(new[] { first.GameObject, second.GameObject }, panel.Children);
        Assert.All(panel.Children, c => Assert.True(c.GetComponent<CardView>()!.FaceUp));
    }
}
