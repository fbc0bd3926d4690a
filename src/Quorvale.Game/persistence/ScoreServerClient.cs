using System.Collections;
using System.Globalization;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The three GET requests to the score server, as routines for the controllers to start: the attempt
/// report (game scene set-up), the completion report (end of game) and the day's counts (menu). Each
/// is one-shot: no retry, no queue; a failure leaves only log lines. The request runs in the
/// background, so a server that never answers only keeps its routine waiting. The request is
/// released as the routine's final step, also when the routine is stopped or its scene unloaded.
/// </summary>
public sealed class ScoreServerClient
{
    public const string AttemptPath = "/quorvale/update_solitaire_attempt.php?dateId=";
    public const string CompletionPath = "/quorvale/update_solitaire_score.php?dateId=";
    public const string CompletionCountField = "&columns_completed=";
    public const string CountsPath = "/quorvale/get_solitaire_scores.php?dateId=";

    private readonly Preferences prefs;
    private readonly Log log;
    private readonly Func<DateTime> today;

    /// <param name="baseUrl">From <see cref="ScoreServerAddress.Resolve(Runtime)"/>; null when refused, and
    /// then no request is ever made.</param>
    /// <param name="today">The local date and time (the runtime's clock).</param>
    public ScoreServerClient(string? baseUrl, Preferences prefs, Log log, Func<DateTime> today)
    {
        BaseUrl = baseUrl;
        this.prefs = prefs;
        this.log = log;
        this.today = today;
    }

    public ScoreServerClient(Runtime rt) : this(ScoreServerAddress.Resolve(rt), rt.Preferences, rt.Log, () => rt.Clock.Now)
    {
    }

    public string? BaseUrl { get; }

    /// <summary>Sees every request as it is created (tests watch their release).</summary>
    internal Action<WebRequest>? RequestCreated { get; set; }

    /// <summary>Reports a game start with the date of its deal ("todayDate").</summary>
    public IEnumerator updateAttemptCount() => report(() => AttemptPath + dateOfDeal());

    /// <summary>Reports a finished game with the date of its deal and its solved columns (0 to 11).</summary>
    public IEnumerator sendGameCompletionStats(int pilesCompleted) =>
        report(() => CompletionPath + dateOfDeal() + CompletionCountField + pilesCompleted.ToString(CultureInfo.InvariantCulture));

    /// <summary>Fetches today's attempts and completions into the view, or hides its panel when the
    /// fetch fails, returns no body or fewer than 12 fields.</summary>
    public IEnumerator getTodayStats(IDayCountsView view)
    {
        if (BaseUrl == null)
        {
            view.hideGlobalStats();
            yield break;
        }
        var request = create(BaseUrl + CountsPath + today().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        try
        {
            yield return request.Send();
            if (request.IsError)
            {
                log.Write($"Score server GET {request.Url} failed: {request.Error}");
                view.hideGlobalStats();
            }
            else if (request.Text.Length == 0)
            {
                view.hideGlobalStats();
            }
            else
            {
                var fields = DayCounts.split(request.Text);
                if (fields.Length < DayCounts.MinimumFields) view.hideGlobalStats();
                else if (!processStats(fields, view)) yield break;
            }
            logBody(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Fills the view from the reply's fields and logs "done"; false, with nothing changed
    /// and nothing but a short note logged, when a field is not as expected.</summary>
    public bool processStats(string[] data, IDayCountsView view)
    {
        if (!DayCounts.processStats(data, out var attempts, out var completions))
        {
            log.Write("Score server: day's counts reply not understood; labels left as they were");
            return false;
        }
        log.Write("done");
        view.setCounts(attempts.ToString(CultureInfo.InvariantCulture), completions.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private IEnumerator report(Func<string> path)
    {
        if (BaseUrl == null) yield break;
        var request = create(BaseUrl + path());
        try
        {
            yield return request.Send();
            if (request.IsError) log.Write($"Score server GET {request.Url} failed: {request.Error}");
            logBody(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void logBody(WebRequest request)
    {
        if (request.Text.Length > 0) log.Write(request.Text);
    }

    private WebRequest create(string url)
    {
        var request = WebRequest.Get(url);
        RequestCreated?.Invoke(request);
        return request;
    }

    /// <summary>The deal's date as stored. It is normally digits and hyphens and goes into the URL as
    /// it is; anything else in the store is escaped so it can't change the request.</summary>
    private string dateOfDeal()
    {
        var date = prefs.GetString(PreferenceKeys.todayDate);
        foreach (var c in date)
        {
            if (c is not (>= '0' and <= '9' or '-')) return UrlEscaping.FormEscape(date);
        }
        return date;
    }
}
