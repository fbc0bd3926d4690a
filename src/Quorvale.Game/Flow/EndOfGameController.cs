using System.Collections;
using System.Numerics;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Core;
using Quorvale.Engine.Routines;
using Quorvale.Engine.UI;
using Quorvale.Game.Persistence;
using Quorvale.Game.Scenes;
using Quorvale.Game.Table;

namespace Quorvale.Game.Flow;

/// <summary>Noticing the end of the game, counting its result and presenting it: the end test
/// waits until no column's search is still to come, then the count-up panel and the game-over
/// screen slide in.</summary>
public sealed class EndOfGameController : Behaviour
{
    private const float PanelStep = 100f;

    /// <summary>The end test's poll: first after this long, then again at this interval.</summary>
    public const double PollSeconds = 0.5;

    /// <summary>Once the poll finds no search to come, the end test runs this long later.</summary>
    public const double EndTestDelaySeconds = 0.25;

    /// <summary>Done asks for the end test this long after it discards the drawn card.</summary>
    public const double DoneDelaySeconds = 0.5;

    /// <summary>The count-up panel counts one completed column at this interval.</summary>
    public const double CountStepSeconds = 0.35;

    /// <summary>The game-over screen follows the count this long after its last step (after "0": <see cref="StatsAfterNothingSeconds"/>).</summary>
    public const double StatsAfterCountSeconds = 1.0;

    public const double StatsAfterNothingSeconds = 2.0;

    private GameController? _game;

    private GameController Game => _game ??= GameObject.GetRequiredComponent<GameController>();

    public StatsManager? StatsManager { get; private set; }
    public AudioSource? GameOverViewSoundSource { get; set; }

    /// <summary>The question before Done ends a game with cards still on the pile; set by the scene builder.</summary>
    public GameObject? EndEarlyView;
    public Label? EndEarlyText;

    /// <summary>With cards left on the pile, Done first asks (ending the game there forfeits them);
    /// with the pile empty it discards the drawn card and asks for the end test. The drawn card is
    /// let go at once, so a card the player draws in the next half second is not forgotten when
    /// the test starts.</summary>
    public void OnDoneButtonPressed()
    {
        var game = Game;
        if (game.GameEnded || game.Table.EndAsked) return;
        if (game.Table.PileCount > 0 && game.Table.SolvedColumns < DealLayout.Columns && EndEarlyView != null)
        {
            if (EndEarlyText != null) EndEarlyText.Text = CardsLeftText(game.Table.PileCount);
            EndEarlyView.SetSiblingIndex(Layers.OnTop);
            EndEarlyView.Position = game.GameObject.Position;
            EndEarlyView.Show();
            return;
        }
        game.DoneButton.Hide();
        var discarded = game.Play.DiscardDrawn();
        if (discarded.Done)
        {
            var view = game.MyDeck.ViewOf(discarded.Card);
            game.Moves.ForgetSelectionOf(view);
            view.MoveToSpot(DealLayout.DiscardSpot, false);
            game.Labels.ClearWildCardHint();
        }
        Schedule(ProcessGameOver, DoneDelaySeconds);
    }

    public static string CardsLeftText(int cards) => cards == 1
        ? "1 card is still in the pile."
        : cards.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cards are still in the pile.";

    /// <summary>Yes to the question: the game ends with its result as it stands, once the searches are done.</summary>
    public void OnEndEarlyConfirmed()
    {
        if (EndEarlyView is not { IsShown: true }) return;
        EndEarlyView.Hide();
        var game = Game;
        if (!game.Play.AskEnd().Done) return;
        game.DoneButton.Hide();
        // The drawn card stays where it lies, out of play now: no selection, no wild hint.
        if (game.CardOnDeck is { } drawn) game.Moves.ForgetSelectionOf(drawn);
        game.Labels.ClearWildCardHint();
        StartEndTest();
    }

    /// <summary>No to the question: nothing changes.</summary>
    public void OnEndEarlyDeclined() => EndEarlyView?.Hide();

    public void ProcessGameOver() => StartEndTest();

    /// <summary>Starts the poll that leads to the end test.</summary>
    public void StartEndTest() => StartRoutine(AreWeDoneCalculating());

    public IEnumerator AreWeDoneCalculating()
    {
        yield return Wait.Seconds(PollSeconds);
        while (true)
        {
            if (!AnySearchPending())
            {
                Schedule(CheckForGameOver, EndTestDelaySeconds);
                yield break;
            }
            yield return Wait.Seconds(PollSeconds);
        }
    }

    private bool AnySearchPending()
    {
        foreach (var column in Game.Columns)
        {
            if (column.IsSearchPending) return true;
        }
        return false;
    }

    public void CheckForGameOver()
    {
        var game = Game;
        // The first end test that finds the game over ends it in the table; the end is processed once.
        if (game.GameEnded) return;
        // A move made after this test's poll looked (a swap in its last quarter second) has a
        // search still to come: poll again rather than count the game before it has run.
        if (AnySearchPending())
        {
            StartEndTest();
            return;
        }
        if (!game.Table.IsOver && !game.Table.EndAsked)
        {
            // Done pressed with cards left on the pile ends nothing; the button comes back so the
            // last drawn card can still be let go.
            if (!game.DoneButton.IsShown) game.DoneButton.Show();
            return;
        }
        game.Play.End();
        GetGameStats();
        var screen = game.GameOverController;
        screen.ShowResultOf(game.Table);
        if (game.ReportsToScoreServer) StartRoutine(ReportThenShowTodaysChart(game.TotalColumnsCompleted));
        screen.PlayAgainButton.Show();
        if (Runtime.Preferences.GetInt(PreferenceKeys.DailyPuzzleMode) == 1)
        {
            screen.ComeBackTomorrowView.Show();
            screen.NewPuzzleButtonTitle.Text = "Play New Puzzle";
        }
        else
        {
            screen.ComeBackTomorrowView.Hide();
        }
        StartRoutine(DisplayGameOverView());
    }

    public void GetGameStats()
    {
        var result = Game.Table.Result;
        Game.GameOverController.FinishedGame = Game.RecordFinishedGame(result, Game.Play.UndoCount, Game.Hints.HintCount, out var stats, out var saved);
        StatsManager = stats;
        Game.GameOverController.EndNote = Game.EndRecordsWriting ? GameEndRecords.PendingNote : StatsManager.Note(saved);
    }

    /// <summary>Sends the completion report, then, after today's daily, fetches today's counts for the
    /// game-over screen's chart, so the chart already holds this game.</summary>
    public IEnumerator ReportThenShowTodaysChart(int solved)
    {
        var game = Game;
        yield return StartRoutine(game.ScoreServer!.SendGameCompletionStats(solved));
        if (game.Puzzle.Kind == PuzzleKind.Daily) yield return StartRoutine(game.ScoreServer.GetTodayStats(game.GameOverController));
    }

    public IEnumerator DisplayGameOverView()
    {
        var game = Game;
        var destination = game.GameObject.Position;
        game.SortingView.Position = destination + new Vector3(0, 2000, 0);
        game.SortingViewText.Text = "";
        if (game.SortingViewCaption != null) game.SortingViewCaption.Text = "Piles completed";
        for (var s = Slide.To(game.SortingView, destination, PanelStep); s.MoveNext();) yield return s.Current;
        int nextColumn = 0;
        int completed = game.TotalColumnsCompleted;
        if (completed == 0)
        {
            game.SortingViewText.Text = "0";
            Schedule(DisplayStatsNow, StatsAfterNothingSeconds);
            yield break;
        }
        int count = 1;
        while (true)
        {
            game.SortingViewText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (nextColumn < DealLayout.Columns)
            {
                for (int c = nextColumn; c < DealLayout.Columns; c++)
                {
                    if (!game.Columns[c].Solved) continue;
                    game.Columns[c].AutoFlipActive = true;
                    game.Columns[c].FlipAllCardsForGameOver(false);
                    nextColumn = c + 1;
                    break;
                }
            }
            if (count == completed)
            {
                Schedule(DisplayStatsNow, StatsAfterCountSeconds);
                yield break;
            }
            count++;
            yield return Wait.Seconds(CountStepSeconds);
        }
    }

    public void DisplayStatsNow() => StartRoutine(DisplayGameOverStats());

    public IEnumerator DisplayGameOverStats()
    {
        var game = Game;
        var screen = game.GameOverController.GameObject;
        screen.SetSiblingIndex(Layers.OnTop);
        var destination = game.GameObject.Position;
        screen.Position = destination + new Vector3(0, 1300, 0);
        screen.Show();
        for (var s = Slide.To(screen, destination, PanelStep); s.MoveNext();) yield return s.Current;
        if (game.SoundActive) GameOverViewSoundSource?.Play();
        game.GameOverController.DisplayStats();
    }

    public void RefreshCompletedColumnDisplay(bool autoFlipActive)
    {
        foreach (var column in Game.Columns)
        {
            if (!column.Solved) continue;
            column.AutoFlipActive = autoFlipActive;
            column.DoFlip(false);
        }
    }
}
