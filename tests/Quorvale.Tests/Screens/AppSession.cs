using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Core;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Engine.Storage;
using Quorvale.Game;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Screens;

namespace Quorvale.Tests.Screens;

/// <summary>
/// The whole application in the headless host from a fresh data folder, with the moves a player
/// makes on the screens around the table: taps on named buttons, the back key, waiting.
/// </summary>
public sealed class AppSession : IDisposable
{
    public static readonly DateTime Today = new(2024, 1, 1, 10, 0, 0, DateTimeKind.Local);

    /// <param name="dataFolder">A folder kept by the caller, so a second session can be the same player's next start.</param>
    public AppSession(Platform platform = Platform.Desktop, string? scoreServer = null, IReadOnlyDictionary<string, string>? settings = null,
        string? dataFolder = null, bool writeInBackground = false)
    {
        var all = new Dictionary<string, string>();
        if (settings != null) foreach (var (k, v) in settings) all[k] = v;
        // Without a server of its own a session asks a closed port on this machine: the fetch fails at once.
        all[ScoreServerAddress.SettingName] = scoreServer ?? "http://127.0.0.1:" + ClosedPort.Value.ToString(CultureInfo.InvariantCulture);
        Host = new HeadlessHost(GameBoot.Register, Today, dataFolder, platform: platform, settings: all, writeInBackground: writeInBackground);
    }

    private static readonly Lazy<int> ClosedPort = new(Persistence.TestScoreServer.ClosedPort);

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Preferences Prefs => Host.Runtime.Preferences;
    public string Active => Host.ActiveScene;

    /// <summary>Starts the application on its first scene, or on another one.</summary>
    public AppSession Boot(string? scene = null)
    {
        Host.Boot(scene ?? GameBoot.FirstScene);
        Host.Frame();
        return this;
    }

    /// <summary>Marks the tutorial as offered, as a second run of the application finds it.</summary>
    public AppSession NotFirstRun()
    {
        Prefs.SetInt(PreferenceKeys.TutorialView, 1);
        return this;
    }

    public T Get<T>() where T : class => Host.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is loaded.");

    public GameObject Find(string name) => Host.FindRequired(name);

    /// <summary>Taps the middle of the named object, as a player would.</summary>
    public void Tap(string name) => Host.Tap(HeadlessHost.Center(Find(name)));

    public void Back() => Host.PressKey(Key.Escape);

    public bool WaitFor(Func<bool> condition, double seconds = 10) => Host.AdvanceUntil(condition, seconds);

    /// <summary>Runs frames until the condition holds or <paramref name="realSeconds"/> of real time
    /// have passed: for replies of a real server, which take real time whatever the game clock says.</summary>
    public bool WaitForReply(Func<bool> condition, double? realSeconds = null)
    {
        var until = DateTime.UtcNow + (realSeconds is double s ? TimeSpan.FromSeconds(s) : RealWaits.Deadline);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits until <paramref name="scene"/> is the active scene and its start hooks have run.</summary>
    public void WaitForScene(string scene, double seconds = 10)
    {
        Assert.True(WaitFor(() => Active == scene, seconds), $"still in '{Active}', waiting for '{scene}'");
        Host.Frame();
    }

    /// <summary>Stores lifetime statistics, as earlier games would have left them.</summary>
    public void SeedStats(int played, int won, int piles, int sets = 0, int runs = 0)
    {
        var stats = new StatsManager(Runtime) { GamesPlayed = played, GamesWon = won, ColumnsCompleted = piles, TotalSets = sets, TotalRuns = runs };
        Assert.True(stats.SaveStats());
    }

    // ---- the menu ------------------------------------------------------------------------------

    public MenuViewController Menu => Get<MenuViewController>();

    public bool MenuEntered => Menu.PlayButtonReady == 3;

    // ---- the game ------------------------------------------------------------------------------

    public GameController Game => Get<GameController>();

    /// <summary>Waits for the deal, the first draw and the first searches.</summary>
    public void WaitForDeal()
    {
        Assert.True(WaitFor(() => Game.CardOnDeck != null, 10), "no card was drawn after the deal");
        Host.AdvanceUntilDone(() => Game.Columns.All(c => c != null && !c.IsSearchPending), "the first book searches to end");
        Host.AdvanceFrames(2);
    }

    /// <summary>Draws by hand until the pile is empty, then presses Done; waits for the game-over screen to fill in.</summary>
    public void FinishGame()
    {
        WaitForDeal();
        var game = Game;
        while (game.DeckPileCount > 0)
        {
            var top = game.MyDeck.GetNextCardToDeal(game.DeckPileCount)!;
            Host.Tap(StripPoint(top));
            Host.AdvanceFrames(3);
        }
        Assert.True(WaitFor(() => game.MyDeck.Deck.All(s => s.Who == null || !s.Who.CoroutineIsRunning), 5));
        Tap("DoneButton");
        // The end test waits for every column's search, which runs on worker threads.
        Host.AdvanceUntilDone(() => game.GameOverController.StatsManager != null, "the game-over screen to fill in");
    }

    /// <summary>Where a player touches a card: inside its visible top strip.</summary>
    public static Vector2 StripPoint(CardView card)
    {
        var p = card.GameObject.Position;
        var halfHeight = TableLayout.CardHeight * card.GameObject.WorldScale.Y / 2;
        return new Vector2(p.X, p.Y + halfHeight - 12);
    }

    public void Dispose() => Host.Dispose();
}
