using System.Collections;
using System.Globalization;
using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Net;
using Quorvale.Engine.Storage;
using Quorvale.Game.Screens;

namespace Quorvale.Game.Persistence;

/// <summary>
/// The three GET requests to the score server, as routines for the controllers to start: the attempt
/// report (game scene set-up), the completion report (end of game) and the day's counts (menu). Each
/// is one-shot: no retry, no queue; a failure leaves only log lines. The request runs in the
/// background and fails after <see cref="Timeout"/> (30 s unless set), so a server that never
/// answers keeps its routine waiting that long and no longer. Replies are capped and redirects not
/// followed (<see cref="WebRequest"/>); a reply body reaches the log as one escaped line of at most
/// 200 characters. The request is released as the routine's final step, also when the routine is
/// stopped or its scene unloaded.
/// </summary>
public sealed class ScoreServerClient
{
    public const string AttemptPath = "/quorvale/update_solitaire_attempt.php?dateId=";
    public const string CompletionPath = "/quorvale/update_solitaire_score.php?dateId=";
    public const string CompletionCountField = "&columns_completed=";
    public const string CountsPath = "/quorvale/get_solitaire_scores.php?dateId=";

    private readonly Preferences _prefs;
    private readonly Log _log;
    private readonly Func<DateTime> _today;

    /// <param name="baseUrl">From <see cref="ScoreServerAddress.Resolve(Runtime)"/>; null when refused, and
    /// then no request is ever made.</param>
    /// <param name="today">The local date and time (the runtime's clock).</param>
    public ScoreServerClient(string? baseUrl, Preferences prefs, Log log, Func<DateTime> today)
    {
        BaseUrl = baseUrl;
        this._prefs = prefs;
        this._log = log;
        this._today = today;
    }

    public ScoreServerClient(Runtime rt) : this(ScoreServerAddress.Resolve(rt), rt.Preferences, rt.Log, () => rt.Clock.Now)
    {
    }

    public string? BaseUrl { get; }

    /// <summary>How long each request may take in all before it fails.</summary>
    public TimeSpan Timeout { get; init; } = WebRequest.DefaultTimeout;

    /// <summary>Sees every request as it is created (tests watch their release).</summary>
    internal Action<WebRequest>? RequestCreated { get; set; }

    /// <summary>Attempt reports of this client still on their way.</summary>
    private int _attemptsInFlight;

    /// <summary>Reports a game start with the date of its deal ("TodayDate").</summary>
    public IEnumerator UpdateAttemptCount() => Report(() => AttemptPath + DateOfDeal(), attempt: true);

    /// <summary>Reports a finished game with the date of its deal and its solved columns (0 to 11).
    /// The server counts a completion only against an attempt it already has, so a completion waits
    /// for an attempt report of this client still on its way (at most its time-out).</summary>
    public IEnumerator SendGameCompletionStats(int pilesCompleted) =>
        Report(() => CompletionPath + DateOfDeal() + CompletionCountField + pilesCompleted.ToString(CultureInfo.InvariantCulture), attempt: false);

    /// <summary>Fetches today's attempts and completions into the view, or hides its panel when the
    /// fetch fails, returns no body or fewer than 12 fields; with no score server, says the counts are off.</summary>
    public IEnumerator GetTodayStats(IDayCountsView view)
    {
        if (BaseUrl == null)
        {
            view.ShowCountsOff();
            yield break;
        }
        var request = Create(BaseUrl + CountsPath + _today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        try
        {
            yield return request.Send();
            if (request.IsError)
            {
                _log.Write($"Score server GET {request.Url} failed: {request.Error}");
                view.HideGlobalStats();
            }
            else if (request.Text.Length == 0)
            {
                view.HideGlobalStats();
            }
            else
            {
                var fields = DayCounts.Split(request.Text);
                if (fields.Length < DayCounts.MinimumFields) view.HideGlobalStats();
                else if (!ProcessStats(fields, view)) yield break;
            }
            LogBody(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Fills the view from the reply's fields and logs "done"; false, with nothing changed
    /// and nothing but a short note logged, when a field is not as expected.</summary>
    public bool ProcessStats(string[] data, IDayCountsView view)
    {
        Span<int> counts = stackalloc int[DayChart.Bars];
        if (!DayCounts.ProcessStats(data, out var attempts, out var completions, counts))
        {
            _log.Write("Score server: day's counts reply not understood; labels left as they were");
            return false;
        }
        _log.Write("done");
        view.SetCounts(attempts, completions);
        view.SetResults(counts);
        return true;
    }

    private IEnumerator Report(Func<string> path, bool attempt)
    {
        if (BaseUrl == null) yield break;
        if (!attempt)
        {
            while (_attemptsInFlight > 0) yield return null;
        }
        var request = Create(BaseUrl + path());
        if (attempt) _attemptsInFlight++;
        try
        {
            yield return request.Send();
            if (request.IsError) _log.Write($"Score server GET {request.Url} failed: {request.Error}");
            LogBody(request);
        }
        finally
        {
            if (attempt) _attemptsInFlight--;
            request.Dispose();
        }
    }

    private void LogBody(WebRequest request)
    {
        if (request.Text.Length > 0) _log.Write(Log.OneLine(request.Text));
    }

    private WebRequest Create(string url)
    {
        var request = WebRequest.Get(url, Timeout);
        RequestCreated?.Invoke(request);
        return request;
    }

    /// <summary>The deal's date as stored. It is normally digits and hyphens and goes into the URL as
    /// it is; anything else in the store is escaped so it can't change the request.</summary>
    private string DateOfDeal()
    {
        var date = _prefs.GetString(PreferenceKeys.TodayDate);
        foreach (var c in date)
        {
            if (c is not (>= '0' and <= '9' or '-')) return UrlEscaping.FormEscape(date);
        }
        return date;
    }
}
