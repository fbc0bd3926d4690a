using Quorvale.Engine.Input;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens.Keys;
using Quorvale.Tests.Screens;

namespace Quorvale.Tests.Keys;

/// <summary>The keys beside the pointer: a focus ring only while the keys play, Enter on a screen's one button.</summary>
public sealed class KeyAndPointerTests
{
    [Fact]
    public void A_press_of_the_pointer_puts_the_focus_ring_away_until_the_next_key()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(app.WaitFor(() => app.MenuEntered, 5));
        var keys = ScreenKeys.Of(app.Runtime.Scenes.ActiveScene!);
        app.Host.PressKey(Key.Tab);
        app.Host.Frame();
        Assert.NotNull(keys.FocusedButton);
        // The pointer pressed on the felt, away from any button.
        app.Host.Tap(new System.Numerics.Vector2(60, 600));
        app.Host.Frame();
        Assert.Null(keys.FocusedButton);
        app.Host.PressKey(Key.Tab);
        app.Host.Frame();
        Assert.NotNull(keys.FocusedButton);
    }

    [Fact]
    public void Enter_presses_the_only_button_of_the_next_deal_panel()
    {
        using var app = new AppSession().NotFirstRun().Boot(SceneNames.Ads);
        app.Host.Advance(0.5);
        app.Host.PressKey(Key.Enter);
        app.WaitForScene(SceneNames.MainGameScene, 3);
    }
}
