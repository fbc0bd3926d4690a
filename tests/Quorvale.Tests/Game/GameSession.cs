using System.Numerics;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Input;
using Quorvale.Engine.Storage;
using Quorvale.Game;
using Quorvale.Game.Analysis;
using Quorvale.Game.Cards;
using Quorvale.Game.Flow;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;

namespace Quorvale.Tests.Game;

/// <summary>
/// A game scene running in the headless host, with the moves a player makes: taps on the visible
/// strip of a card, drags of the drawn card, waiting. Every game starts from a fresh data folder.
/// </summary>
public sealed class GameSession : IDisposable
{
    public static readonly DateTime NewYear = new(2024, 1, 1, 10, 0, 0, DateTimeKind.Local);

    public GameSession(bool daily = true, bool? extraJokers = null, DateTime? today = null, Action<Preferences>? prepare = null,
        string? dataFolder = null, string? scoreServer = null, Platform platform = Platform.Desktop, bool writeInBackground = false)
    {
        var settings = new Dictionary<string, string>();
        if (scoreServer != null) settings[ScoreServerAddress.SettingName] = scoreServer;
        Host = new HeadlessHost(GameBoot.Register, today ?? NewYear, dataFolder, platform: platform, settings: settings,
            writeInBackground: writeInBackground);
        var prefs = Host.Runtime.Preferences;
        prefs.SetInt(PreferenceKeys.DailyPuzzleMode, daily ? 1 : 0);
        if (extraJokers is bool extra)
        {
            // Settings saved once, as the settings screen does: the file first, then the keys.
            new SettingsFile(Host.Runtime).Save(new SettingsData(true, extra, true), prefs);
        }
        prepare?.Invoke(prefs);
        Host.Boot(SceneNames.MainGameScene);
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public GameController Game => Host.FindComponent<GameController>()!;
    public DeckManager Deck => Game.MyDeck;
    public Column Column(int index) => Game.Columns[index];
    public CardView? Drawn => Game.CardOnDeck;
    public Preferences Prefs => Host.Runtime.Preferences;

    /// <summary>Waits until the covering panel has gone and the first card is drawn, and every first search has ended.</summary>
    public GameSession Dealt()
    {
        Host.Advance(2.1);
        WaitForSearches();
        return this;
    }

    public void WaitForSearches()
    {
        Host.AdvanceUntilDone(() => Game.Columns.All(c => !c.IsSearchPending) && AllCardsResting(), "the book searches and card moves to settle");
        Host.AdvanceFrames(2);
    }

    /// <summary>Runs frames until the condition holds, bounded in wall time: worker threads take real
    /// time whatever the game clock says, and a busy machine may hold them back for a while.</summary>
    public bool AdvanceUntilReal(Func<bool> condition, double realSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool AllCardsResting() => Deck.Deck.All(s => s.Who == null || !s.Who.CoroutineIsRunning);

    public CardView CardAt(int column, int spot) => Column(column).Spots[spot].Who!;

    /// <summary>Where a player touches a card: inside its visible top strip.</summary>
    public static Vector2 StripPoint(CardView card)
    {
        var p = card.GameObject.Position;
        var halfHeight = TableLayout.CardHeight * card.GameObject.WorldScale.Y / 2;
        return new Vector2(p.X, p.Y + halfHeight - 12);
    }

    public void Tap(CardView card) => Host.Tap(StripPoint(card));

    public void TapPile()
    {
        var top = Deck.GetNextCardToDeal(Game.DeckPileCount)!;
        Host.Tap(StripPoint(top));
    }

    /// <summary>Taps the drawn card, then a column card: the drawn card takes its place.</summary>
    public void Swap(CardView columnCard)
    {
        Tap(Drawn!);
        Host.Frame();
        Tap(columnCard);
    }

    public void PressButton(string name) => Host.Tap(HeadlessHost.Center(Host.FindRequired(name)));

    public void Dispose() => Host.Dispose();
}
