using System.Collections;
using System.Globalization;
using System.Text;
using Quorvale.Engine.Core;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Hosting;
using Quorvale.Engine.Net;
using Quorvale.Engine.Routines;
using Quorvale.Game.Persistence;
using Quorvale.Tests.Engine;

namespace Quorvale.Tests.Persistence;

/// <summary>The three requests against a real server on 127.0.0.1, run as routines of a scene
/// object in the headless host, so waiting is frame by frame as in the game.</summary>
public class ScoreServerClientTests
{
    private const string DealDate = "2023-12-31";
    private static readonly DateTime Today = new(2024, 1, 1, 23, 59, 0);

    private sealed class RoutineProbe : Behaviour
    {
        public Func<IEnumerator>? Routine;
        public Func<IEnumerator>? Second;
        public RoutineHandle? Handle;
        public RoutineHandle? SecondHandle;

        protected override void Start()
        {
            Handle = StartRoutine(Routine!());
            if (Second != null) SecondHandle = StartRoutine(Second());
        }
    }

    private sealed class RecordingView : IDayCountsView
    {
        public bool Hidden;
        public bool Off;
        public string Attempts = "-";
        public string Completions = "-";

        public void HideGlobalStats() => Hidden = true;

        public void ShowCountsOff() => Off = true;

        public void SetCounts(int attempts, int completions) =>
            (Attempts, Completions) = (attempts.ToString(CultureInfo.InvariantCulture), completions.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A headless game with one scene whose object starts the routine under test.</summary>
    private sealed class Game : IDisposable
    {
        private Func<ScoreServerClient, IEnumerator>? _next;
        private Func<ScoreServerClient, IEnumerator>? _second;
        private RoutineProbe? _probe;

        public Game(string? scoreServer, TimeSpan? timeout = null)
        {
            var settings = new Dictionary<string, string>();
            if (scoreServer != null) settings[ScoreServerAddress.SettingName] = scoreServer;
            Host = new HeadlessHost(rt =>
            {
                rt.Scenes.Register("Probe", scene =>
                {
                    _probe = scene.CreateObject("probe").AddComponent<RoutineProbe>();
                    _probe.Routine = () => _next!(Client!);
                    if (_second != null) _probe.Second = () => _second(Client!);
                });
                rt.Scenes.Register("Elsewhere", _ => { });
            }, localStart: Today, settings: settings);
            Host.Runtime.Preferences.SetString(PreferenceKeys.TodayDate, DealDate);
            Client = new ScoreServerClient(Host.Runtime) { RequestCreated = Requests.Add, Timeout = timeout ?? WebRequest.DefaultTimeout };
        }

        public HeadlessHost Host { get; }
        public ScoreServerClient Client { get; }
        public List<WebRequest> Requests { get; } = new();
        public RoutineHandle Handle => _probe!.Handle!;
        public RoutineHandle? SecondHandle => _probe!.SecondHandle;

        public void Start(Func<ScoreServerClient, IEnumerator> routine, Func<ScoreServerClient, IEnumerator>? second = null)
        {
            _next = routine;
            _second = second;
            Host.Boot("Probe");
            Host.Frame();
        }

        /// <summary>Runs frames, with a little real time between them for the background request.</summary>
        public void RunUntilEnded()
        {
            var limit = DateTime.UtcNow + RealWaits.Deadline;
            while (Handle.IsRunning)
            {
                Assert.True(DateTime.UtcNow < limit, "the routine did not end");
                Host.Frame();
                Thread.Sleep(1);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData("attempt", "/quorvale/update_solitaire_attempt.php?dateId=2023-12-31")]
    [InlineData("completion 7", "/quorvale/update_solitaire_score.php?dateId=2023-12-31&columns_completed=7")]
    [InlineData("completion 0", "/quorvale/update_solitaire_score.php?dateId=2023-12-31&columns_completed=0")]
    [InlineData("completion 11", "/quorvale/update_solitaire_score.php?dateId=2023-12-31&columns_completed=11")]
    public void Reports_carry_the_date_of_the_deal_and_log_the_reply(string report, string expectedTarget)
    {
        using var server = new TestScoreServer(_ => new(200, "recorded " + report));
        using var game = new Game(server.BaseUrl);

        game.Start(report == "attempt" ? c => c.UpdateAttemptCount() : c => c.SendGameCompletionStats(int.Parse(report.Split(' ')[1], CultureInfo.InvariantCulture)));
        game.RunUntilEnded();

        Assert.Equal([expectedTarget], server.Targets);
        Assert.True(game.Host.Runtime.Log.Contains("recorded " + report));
        Assert.True(Assert.Single(game.Requests).IsReleased);
    }

    [Fact]
    public void A_completion_waits_for_the_attempt_still_on_its_way_so_the_server_sees_them_in_order()
    {
        using var gate = new ManualResetEventSlim();
        using var server = new TestScoreServer(target =>
        {
            if (target.Contains("attempt", StringComparison.Ordinal)) gate.Wait(RealWaits.Deadline);
            return new(200, "ok");
        });
        using var game = new Game(server.BaseUrl);

        game.Start(c => c.UpdateAttemptCount(), c => c.SendGameCompletionStats(11));
        // The attempt reaches the server (a busy machine may take a while), and for 300 ms after
        // that, while it is held, the completion stays back.
        var arrived = DateTime.UtcNow + RealWaits.Deadline;
        while (server.Targets.IsEmpty)
        {
            Assert.True(DateTime.UtcNow < arrived, "the attempt never reached the server");
            game.Host.Frame();
            Thread.Sleep(1);
        }
        var until = DateTime.UtcNow + TimeSpan.FromMilliseconds(300);
        while (DateTime.UtcNow < until)
        {
            game.Host.Frame();
            Thread.Sleep(1);
        }
        Assert.Single(server.Targets);
        gate.Set();
        var limit = DateTime.UtcNow + RealWaits.Deadline;
        while (game.Handle.IsRunning || game.SecondHandle!.IsRunning)
        {
            Assert.True(DateTime.UtcNow < limit, "the reports did not end");
            game.Host.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(["/quorvale/update_solitaire_attempt.php?dateId=2023-12-31", "/quorvale/update_solitaire_score.php?dateId=2023-12-31&columns_completed=11"], server.Targets);
    }

    [Fact]
    public void A_failed_report_leaves_only_log_lines()
    {
        using var server = new TestScoreServer(_ => new(503, "busy"));
        using var game = new Game(server.BaseUrl);

        game.Start(c => c.UpdateAttemptCount());
        game.RunUntilEnded();

        Assert.Single(server.Targets);
        Assert.True(game.Host.Runtime.Log.Contains("failed: HTTP 503"));
        Assert.True(game.Host.Runtime.Log.Contains("busy"));
        Assert.True(game.Requests[0].IsReleased);
    }

    [Fact]
    public void An_odd_stored_date_is_escaped_and_cannot_add_to_the_query()
    {
        using var server = new TestScoreServer(_ => new(200, ""));
        using var game = new Game(server.BaseUrl);
        game.Host.Runtime.Preferences.SetString(PreferenceKeys.TodayDate, "2024-01-01&columns_completed=11");

        game.Start(c => c.SendGameCompletionStats(3));
        game.RunUntilEnded();

        // The HTTP stack may unescape the unreserved "-" and "_", never the "&" and "=".
        var target = Assert.Single(server.Targets);
        Assert.Equal("/quorvale/update_solitaire_score.php?dateId=2024-01-01%26columns_completed%3D11&columns_completed=3",
            target.Replace("%2D", "-").Replace("%5F", "_"));
    }

    private static string Fields(int count, string first = "attempts=57", string second = "date=2024-01-01", string? at6 = null)
    {
        var f = new List<string> { first, second };
        for (int i = 2; i < count; i++) f.Add(i == 13 ? "c11=9" : i == 6 && at6 != null ? at6 : $"c{i - 2}={i * 10}");
        return string.Join("&", f);
    }

    public static TheoryData<string, int, string, bool, string, string, bool, bool> Replies() => new()
    {
        // case, status, body, panel hidden, attempts label, completions label, "done" logged, body logged
        { "14 fields", 200, Fields(14), false, "57", "9", true, true },
        { "12 fields", 200, Fields(12), false, "57", "0", true, true },
        { "11 fields", 200, Fields(11), true, "-", "-", false, true },
        { "field 1 without =", 200, Fields(14, second: "date"), false, "-", "-", false, false },
        { "trailing & after 14 fields", 200, Fields(14) + "&", false, "57", "9", true, true },
        { "20 fields, the rest ignored", 200, Fields(14) + "&junk&more=x&&", false, "57", "9", true, true },
        { "a non-integer", 200, Fields(14, at6: "c4=four"), false, "-", "-", false, false },
        { "signs and white space", 200, Fields(14, first: "attempts= +57 "), false, "57", "9", true, true },
        { "server error", 500, "oops", true, "-", "-", false, true },
        { "empty body", 200, "", true, "-", "-", false, false },
        { "a redirect", 302, "moved", true, "-", "-", false, true },
        { "lines and bytes after the fields", 200, Fields(14) + "&\nforged: line\r\n\u0000\u001b", false, "57", "9", true, true },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_days_counts_fill_the_labels_or_hide_the_panel(string what, int status, string body, bool hidden,
        string attempts, string completions, bool doneLogged, bool bodyLogged)
    {
        using var server = new TestScoreServer(_ => new(status, body));
        using var game = new Game(server.BaseUrl);
        var view = new RecordingView();

        game.Start(c => c.GetTodayStats(view));
        game.RunUntilEnded();

        Assert.Equal(["/quorvale/get_solitaire_scores.php?dateId=2024-01-01"], server.Targets);
        Assert.Equal((hidden, attempts, completions), (view.Hidden, view.Attempts, view.Completions));
        var lines = game.Host.Runtime.Log.Lines;
        Assert.Equal((doneLogged, bodyLogged), (lines.Contains("done"), lines.Contains(Log.OneLine(body))));
        Assert.True(Assert.Single(game.Requests).IsReleased, what);
    }

    [Fact]
    public void A_refused_connection_hides_the_panel_and_releases_the_request()
    {
        using var game = new Game($"http://127.0.0.1:{TestScoreServer.ClosedPort()}");
        var view = new RecordingView();

        game.Start(c => c.GetTodayStats(view));
        game.RunUntilEnded();

        Assert.True(view.Hidden);
        Assert.Equal("-", view.Attempts);
        Assert.True(game.Host.Runtime.Log.Contains("failed"));
        Assert.True(game.Requests[0].IsReleased);
    }

    [Fact]
    public void A_server_that_never_answers_keeps_the_routine_waiting_and_unloading_the_scene_releases_the_request()
    {
        using var server = new TestScoreServer(_ => new(0, "", Never: true));
        using var game = new Game(server.BaseUrl);
        var view = new RecordingView();

        game.Start(c => c.GetTodayStats(view));
        var waitFrom = DateTime.UtcNow;
        while (server.Targets.IsEmpty && DateTime.UtcNow < waitFrom + RealWaits.Deadline)
        {
            game.Host.Frame();
            Thread.Sleep(1);
        }
        game.Host.AdvanceFrames(600);

        Assert.Single(server.Targets);
        Assert.True(game.Handle.IsRunning);
        Assert.False(game.Requests[0].IsReleased);
        Assert.Equal((false, "-"), (view.Hidden, view.Attempts));

        game.Host.Runtime.Scenes.LoadAlone("Elsewhere");
        game.Host.Frame();

        Assert.False(game.Handle.IsRunning);
        Assert.True(game.Requests[0].IsReleased);
        Assert.True(server.UnansweredClosed.Wait(RealWaits.Deadline), "the abandoned request was not cancelled");
        Assert.False(view.Hidden);
    }

    [Theory]
    [InlineData(null, "Score server: none configured")]
    [InlineData("http://localhost.evil.example:{port}", "Score server address from --score-server refused")]
    [InlineData("http://10.0.0.2:{port}", "Score server address from --score-server refused")]
    public void Without_a_usable_address_no_request_is_made_and_the_counts_say_they_are_off(string? address, string logged)
    {
        using var server = new TestScoreServer(_ => new(200, "x"));
        using var game = new Game(address?.Replace("{port}", server.Port.ToString(CultureInfo.InvariantCulture)));
        var view = new RecordingView();

        Assert.Null(game.Client.BaseUrl);
        game.Start(c => c.GetTodayStats(view));
        game.RunUntilEnded();
        game.Start(c => c.UpdateAttemptCount());
        game.RunUntilEnded();
        game.Start(c => c.SendGameCompletionStats(4));
        game.RunUntilEnded();

        Assert.True(view.Off);
        Assert.False(view.Hidden);
        Assert.Empty(game.Requests);
        Assert.Empty(server.Targets);
        Assert.True(game.Host.Runtime.Log.Contains(logged));
    }

    [Fact]
    public void A_100_MB_reply_is_dropped_with_one_line_and_never_reaches_the_log()
    {
        using var server = new ScriptedServer(async (s, c) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), c);
            var block = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("attempts=1&", 6000)));
            for (int i = 0; i < 100 * 1024 * 1024 / block.Length; i++) await s.WriteAsync(block, c);
        });
        using var game = new Game(server.BaseUrl);
        var view = new RecordingView();

        game.Start(c => c.GetTodayStats(view));
        game.RunUntilEnded();

        Assert.True(view.Hidden);
        var lines = game.Host.Runtime.Log.Lines;
        Assert.Single(lines, l => l.Contains("reply longer than 65536 bytes, dropped", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("attempts=1&", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.InRange(l.Length, 0, 300));
    }

    [Fact]
    public void A_report_to_a_server_that_never_answers_fails_after_the_clients_time_out()
    {
        using var server = new TestScoreServer(_ => new(0, "", Never: true));
        using var game = new Game(server.BaseUrl, TimeSpan.FromMilliseconds(300));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        game.Start(c => c.UpdateAttemptCount());
        game.RunUntilEnded();

        // Timers may fire a tick early against the stopwatch; the logged reason says it was the time-out.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(275), $"ended after {clock.Elapsed.TotalMilliseconds} ms");
        Assert.True(game.Host.Runtime.Log.Contains("failed: no complete reply within 0.3 s"));
        Assert.True(game.Requests[0].IsReleased);
        Assert.True(server.UnansweredClosed.Wait(TimeSpan.FromSeconds(30)), "the timed-out request was not closed within 30 s");
    }
}
