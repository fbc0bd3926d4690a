using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;
using Quorvale.ScoreServer.Testing;
using Quorvale.Tests.Persistence;

namespace Quorvale.Tests.Screens;

/// <summary>
/// A player joins the score server their friends run from Settings: types its address, checks it,
/// and from the next start the menu's counts come from it; a refused address is said why and never
/// asked or stored; the command line still wins for its run.
/// </summary>
public class ScoreServerSettingTests
{
    /// <summary>As the desktop game runs: the address chosen in Settings is used.</summary>
    private static readonly Dictionary<string, string> Desktop = new() { [ScoreServerAddress.FromPreferencesSettingName] = "1" };

    private static ScoreServerFixture ServerWithPlayers(int players)
    {
        var server = new ScoreServerFixture();
        server.Clock.SetToday(DateOnly.FromDateTime(AppSession.Today));
        using var http = server.CreateClient();
        for (int i = 0; i < players; i++)
            http.GetStringAsync(server.BaseUrl + "/quorvale/update_solitaire_attempt.php?dateId=2024-01-01").GetAwaiter().GetResult();
        return server;
    }

    private static void Type(AppSession app, string address)
    {
        app.Tap("ScoreServerField");
        app.Host.TypeText(address);
    }

    [Fact]
    public void A_checked_address_connects_is_stored_and_gives_the_menu_its_counts_after_a_restart()
    {
        using var server = ServerWithPlayers(12);
        using var folder = new TempFolder();
        using (var app = new AppSession(scoreServer: "", settings: Desktop, dataFolder: folder.Path).NotFirstRun().Boot(SceneNames.MenuScene))
        {
            // No server yet: the menu says where to read how to get one.
            Assert.True(app.WaitForReply(() => app.Menu.CountsOffText!.GameObject.IsShown), "the menu did not say the counts are off");
            Assert.Contains("README", app.Menu.CountsOffText!.Text);
            app.Tap("MenuSettingsButton");
            app.WaitForScene(SceneNames.Settings);
            var settings = app.Get<SettingsController>();
            Assert.Equal(SettingsController.NoServerHint, settings.ScoreServerStatus.Text);

            // A plain-http address elsewhere is refused with the reason and nothing is stored or asked.
            Type(app, "http://scores.example.org");
            app.Tap("ScoreServerCheckButton");
            Assert.Equal("Refused: plain http is only for a server on this machine", settings.ScoreServerStatus.Text);
            Assert.Equal("", app.Prefs.GetString(PreferenceKeys.ScoreServer));

            // Typing goes on where it was: clear the field, then the friends' server.
            app.Tap("ScoreServerField");
            for (int i = 0; i < "http://scores.example.org".Length; i++) app.Host.PressKey(Quorvale.Engine.Input.Key.Backspace);
            Assert.Equal("", settings.TypedAddress);
            app.Host.TypeText(server.BaseUrl + "/");
            app.Host.PressKey(Quorvale.Engine.Input.Key.Enter);
            Assert.True(app.WaitForReply(() => settings.ScoreServerStatus.Text.StartsWith("Connected", StringComparison.Ordinal)),
                "the check did not connect: " + settings.ScoreServerStatus.Text);
            Assert.Equal("Connected: 12 players today", settings.ScoreServerStatus.Text);
            Assert.Equal(server.BaseUrl, app.Prefs.GetString(PreferenceKeys.ScoreServer));
            app.Tap("OkButton");
            app.WaitForScene(SceneNames.MenuScene);
        }

        // The next start: the menu asks the stored server.
        using var again = new AppSession(scoreServer: "", settings: Desktop, dataFolder: folder.Path).NotFirstRun().Boot(SceneNames.MenuScene);
        Assert.True(again.WaitForReply(() => again.Menu.TotalAttemptsText.Text == "12"), "the menu showed " + again.Menu.TotalAttemptsText.Text);
        Assert.True(again.Menu.CountParts.TrueForAll(part => part.IsShown));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1", "Refused: scheme 'ftp' is not https")]
    [InlineData("scores", "Refused: not an absolute URL")]
    [InlineData("https://me:secret@scores.example.org", "Refused: user names and passwords don't belong in the address")]
    [InlineData("", "Type the address of a score server first")]
    public void A_refused_address_is_said_why_and_not_stored(string address, string status)
    {
        using var app = new AppSession(scoreServer: "", settings: Desktop).NotFirstRun().Boot(SceneNames.Settings);
        app.Prefs.SetString(PreferenceKeys.ScoreServer, "https://kept.example.org");
        var settings = app.Get<SettingsController>();
        app.Tap("ScoreServerForgetButton");
        Assert.Equal("", app.Prefs.GetString(PreferenceKeys.ScoreServer));
        app.Prefs.SetString(PreferenceKeys.ScoreServer, "https://kept.example.org");
        Type(app, address);
        app.Tap("ScoreServerCheckButton");
        Assert.Equal(status, settings.ScoreServerStatus.Text);
        Assert.Equal("https://kept.example.org", app.Prefs.GetString(PreferenceKeys.ScoreServer));
        Assert.False(app.Runtime.Log.Contains("Score server check"));
    }

    [Fact]
    public void A_server_that_does_not_answer_is_said_so_and_a_forgotten_one_is_no_longer_asked()
    {
        int closed = TestScoreServer.ClosedPort();
        using var app = new AppSession(scoreServer: "", settings: Desktop).NotFirstRun().Boot(SceneNames.Settings);
        var settings = app.Get<SettingsController>();
        Type(app, $"http://127.0.0.1:{closed}");
        app.Tap("ScoreServerCheckButton");
        Assert.True(app.WaitForReply(() => settings.ScoreServerStatus.Text.StartsWith("Not connected", StringComparison.Ordinal)),
            "no answer was not said: " + settings.ScoreServerStatus.Text);
        // Stored all the same: a server that is down now may be up for the next game.
        Assert.Equal($"http://127.0.0.1:{closed}", app.Prefs.GetString(PreferenceKeys.ScoreServer));
        Assert.Equal($"http://127.0.0.1:{closed}", ScoreServerAddress.Resolve(app.Runtime));

        app.Tap("ScoreServerForgetButton");
        Assert.Equal("", app.Prefs.GetString(PreferenceKeys.ScoreServer));
        Assert.Null(ScoreServerAddress.Resolve(app.Runtime));
        Assert.Equal(SettingsController.NoServerHint, settings.ScoreServerStatus.Text);
    }

    [Fact]
    public void The_command_line_wins_for_its_run_and_tools_and_tests_never_read_the_stored_address()
    {
        using var app = new AppSession(scoreServer: "https://given.example.org", settings: Desktop).NotFirstRun();
        app.Prefs.SetString(PreferenceKeys.ScoreServer, "https://stored.example.org");
        app.Boot(SceneNames.Settings);
        Assert.Equal("https://given.example.org", ScoreServerAddress.Resolve(app.Runtime));
        Assert.Equal("This run uses the server given by --score-server", app.Get<SettingsController>().ScoreServerStatus.Text);

        using var tool = new AppSession(scoreServer: "").NotFirstRun();
        tool.Prefs.SetString(PreferenceKeys.ScoreServer, "https://stored.example.org");
        Assert.Null(ScoreServerAddress.Resolve(tool.Runtime));
    }
}
