/*
 * Plays batches of random games from one master seed and reports what went wrong in them. Run
 * draws the game seeds, lets Play fill one result slot per game in parallel, and only then walks
 * the slots in game order on its own thread to add up totals and shorten failures. Shortening
 * replays events, so it must wait until the games have finished with a shared data folder. Replay
 * takes an event list printed by such a report and sends it through the same Shrink step.
 */
using System.Text.Json;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// simulate --chaos --games N [--seed S] [--data-dir DIR] [--workers N] [--json]
/// Plays N games with the chaos player, each in a fresh host, auditing the table after every frame;
/// as many at once as there are workers (one at a time on a given data folder).
/// A game in which something goes wrong is given up there (its table can no longer be trusted),
/// its events are shortened to the fewest that still fail the same way, and the next game starts:
/// the totals count at most one finding per game. Exit code 1 when anything was found.
/// </summary>
public static class ChaosCommand
{
    /// <summary>Findings shortened in full; later ones are reported with their seed and whole list.</summary>
    private const int ShrinkLimit = 5;

    /// <summary>
    /// Findings go to the error writer and the totals to output, so with JSON chosen the output
    /// holds nothing but the JSON document.
    /// </summary>
    public static int Run(int games, int seed, bool json, string? dataDir, int workers, TextWriter output, TextWriter error)
    {
        // The seeds are drawn in order before any game starts: Random must not be shared between
        // threads, and this way a game's seed depends only on the master seed and its index, not
        // on the number of workers.
        var seeds = new Random(seed);
        var gameSeeds = new int[games];
        for (int g = 0; g < games; g++) gameSeeds[g] = seeds.Next();
        string? folder = dataDir == null ? null : Path.Combine(dataDir, "chaos");
        // Each game stands alone (its own host, seed and folder); they share only a given data folder.
        var played = new PlayedGame[games];
        // Each iteration writes only its own slot, so no lock is needed, and the call returns once
        // all slots are filled. With a data folder the worker count is ignored. Without one it
        // must be positive or -1 (no limit); 0 throws.
        Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = folder == null ? workers : 1 },
            g => played[g] = Play(gameSeeds[g], folder));

        var totals = new Totals();
        var findings = new List<Finding>();
        // Rules for which a shortening was already tried, whether or not it succeeded.
        var shrunkRules = new HashSet<string>();
        for (int g = 0; g < games; g++)
        {
            int gameSeed = gameSeeds[g];
            var (failure, events) = (played[g].Failure, played[g].Events);
            totals.Events += events.Count;
            totals.Frames += played[g].Frames;
            foreach (var e in events)
            {
                if (e.Kind == ChaosEventKind.Key) totals.Keys++;
            }
            totals.Restarts += played[g].Restarts;
            // Gestures add up, while a screen counts once per game: 12 gestures on the menu in one
            // game add 12 to its gestures and 1 to its games.
            for (int i = 0; i < totals.Screens.Length; i++)
            {
                totals.ScreenGestures[i] += played[g].ScreenGestures[i];
                if (played[g].ScreenGestures[i] > 0) totals.Screens[i]++;
            }
            foreach (var (name, n) in played[g].AimedAt) totals.AimedAt[name] = totals.AimedAt.GetValueOrDefault(name) + n;
            // Only games without a failure count as left, ended or won, so ended, left, exceptions
            // and violations together equal the number of games.
            if (failure == null)
            {
                if (played[g].Left) totals.Left++;
                else totals.Ended++;
                if (played[g].Won) totals.Won++;
            }
            if (failure == null) continue;
            if (failure.StartsWith("exception", StringComparison.Ordinal)) totals.Exceptions++;
            else totals.Violations++;
            // Game numbers start at 1, so that --games with this number makes a run whose last
            // game is this one.
            var finding = new Finding(g + 1, gameSeed, failure, events.Count, events, false, 0);
            string rule = TableAudit.RuleOf(failure);
            // The limit is tested first, so a rule is marked as used only when a shortening is
            // really tried. If games 3 and 9 break the same rule, only game 3 is shortened. A try
            // that does not reproduce uses up its rule but not the limit, since Shrunk stays
            // false.
            if (findings.Count(f => f.Shrunk) < ShrinkLimit && shrunkRules.Add(rule)) finding = Shrink(finding, rule, folder);
            findings.Add(finding);
            error.WriteLine($"simulate: chaos game {finding.Game} (seed {seed}, game seed {gameSeed}): {failure}");
            error.WriteLine(finding.Shrunk
                ? $"  reproduced by {finding.Events.Count} of its {finding.Recorded} events ({finding.Tries} replays): --chaos --replay \"{gameSeed}: {ChaosEvent.Format(finding.Events)}\""
                : $"  not shortened; its {finding.Recorded} events are played again by --chaos --seed {seed} --games {finding.Game}, the first ones: " +
                  ChaosEvent.Format(finding.Events.Take(40).ToList()));
        }
        totals.Games = games;
        if (json) WriteJson(totals, findings, seed, output);
        else
        {
            output.WriteLine($"chaos: {games} games ({totals.Ended} played to the end, {totals.Left} left), {totals.Won} won, " +
                $"{totals.Events} events ({totals.Keys} keys, {totals.Restarts} restarts), {totals.Frames} frames, {totals.Exceptions} exceptions, {totals.Violations} violations");
            output.WriteLine("  gestures by screen (games that reached it): " + string.Join(", ",
                Enum.GetValues<ChaosScreen>().Select(s => $"{ScreenName(s)} {totals.ScreenGestures[(int)s]} ({totals.Screens[(int)s]})")));
        }
        return totals.Exceptions + totals.Violations == 0 ? 0 : 1;
    }

    /// <summary>
    /// One seed feeds both the table and the player. The lists are copied into the result and the
    /// table is disposed on return, so no host outlives its game.
    /// </summary>
    private static PlayedGame Play(int gameSeed, string? folder)
    {
        using var table = new ChaosTable(gameSeed, folder);
        var player = new ChaosPlayer(table, gameSeed);
        var failure = player.Play();
        return new PlayedGame(failure, player.Events.ToList(), table.Frames, failure == null && table.Left, failure == null && table.Won, table.Restarts,
            player.ScreenGestures.ToArray(), new Dictionary<string, int>(player.AimedAt));
    }

    private sealed record PlayedGame(string? Failure, List<ChaosEvent> Events, long Frames, bool Left, bool Won, int Restarts, int[] ScreenGestures, Dictionary<string, int> AimedAt);

    /// <summary>Plays one printed event list again ("GAMESEED: EVENTS") and says what it finds.</summary>
    public static int Replay(string text, TextWriter output, TextWriter error)
    {
        // Splits at the first colon: "42: press 10,20; release 10,20" gives seed 42 and two
        // events. The missing colon is thrown inside the try so that it is reported like any other
        // malformed text, with exit code 2; a failure found by the replay gives 1.
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        List<ChaosEvent> events;
        int gameSeed;
        try
        {
            if (colon < 0) throw new FormatException("--replay takes \"GAMESEED: EVENTS\"");
            gameSeed = int.Parse(text[..colon].Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);
            events = ChaosEvent.Parse(text[(colon + 1)..]);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            error.WriteLine("simulate: " + e.Message);
            return 2;
        }
        var failure = ChaosTable.Replay(gameSeed, events);
        if (failure == null)
        {
            output.WriteLine($"chaos replay: {events.Count} events, nothing wrong");
            return 0;
        }
        output.WriteLine($"chaos replay: {events.Count} events: {failure}");
        // Shortens without a data folder, just as the replay above ran without one.
        var shortest = Shrink(new Finding(1, gameSeed, failure, events.Count, events, false, 0), TableAudit.RuleOf(failure), null);
        if (shortest.Shrunk)
            output.WriteLine($"  reproduced by {shortest.Events.Count} events: --chaos --replay \"{gameSeed}: {ChaosEvent.Format(shortest.Events)}\"");
        return 1;
    }

    private static Finding Shrink(Finding finding, string rule, string? folder)
    {
        // A candidate counts only if it breaks the same rule; the wording may differ. Accepting
        // any failure would let the shortening drift to another problem.
        bool SameFailure(IReadOnlyList<ChaosEvent> candidate)
        {
            var again = ChaosTable.Replay(finding.GameSeed, candidate, folder);
            return again != null && TableAudit.RuleOf(again) == rule;
        }
        // The full list must fail again before anything is cut, or there is nothing to compare
        // shorter lists with.
        if (!SameFailure(finding.Events)) return finding with { Failure = finding.Failure + " (not reproduced by a replay)" };
        var shrinker = new EventShrinker(SameFailure);
        var shortest = shrinker.Shrink(finding.Events);
        // Replayed once more so that the message describes the short list. This run and the first
        // check are not part of Tries.
        var again = ChaosTable.Replay(finding.GameSeed, shortest, folder) ?? finding.Failure;
        return finding with { Events = shortest, Shrunk = true, Tries = shrinker.Tries, Failure = again + (shrinker.Stopped ? " (shortening stopped early)" : "") };
    }

    private static void WriteJson(Totals totals, List<Finding> findings, int seed, TextWriter output)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed before the stream is read, or the end of
        // the text would be missing.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", seed);
            w.WriteStartArray("findings");
            foreach (var f in findings)
            {
                w.WriteStartObject();
                w.WriteNumber("game", f.Game);
                w.WriteNumber("gameSeed", f.GameSeed);
                w.WriteString("finding", f.Failure);
                w.WriteNumber("recordedEvents", f.Recorded);
                w.WriteBoolean("shortened", f.Shrunk);
                w.WriteString("events", ChaosEvent.Format(f.Events));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("totals");
            w.WriteNumber("games", totals.Games);
            w.WriteNumber("playedToTheEnd", totals.Ended);
            w.WriteNumber("left", totals.Left);
            w.WriteNumber("won", totals.Won);
            w.WriteNumber("events", totals.Events);
            w.WriteNumber("keys", totals.Keys);
            w.WriteNumber("restarts", totals.Restarts);
            w.WriteNumber("frames", totals.Frames);
            w.WriteNumber("exceptions", totals.Exceptions);
            w.WriteNumber("violations", totals.Violations);
            w.WriteEndObject();
            // Per screen: the games that reached it and the gestures made there.
            w.WriteStartObject("screens");
            foreach (var s in Enum.GetValues<ChaosScreen>())
            {
                w.WriteStartObject(ScreenName(s));
                w.WriteNumber("games", totals.Screens[(int)s]);
                w.WriteNumber("gestures", totals.ScreenGestures[(int)s]);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("buttonsAimedAt");
            foreach (var (name, n) in totals.AimedAt) w.WriteNumber(name, n);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    private sealed class Totals
    {
        public int Games, Ended, Left, Won, Exceptions, Violations;
        public long Events, Frames, Keys, Restarts;
        /// <summary>
        /// Sorted by ordinal name, so the JSON lists buttons in the same order whichever game met
        /// them first.
        /// </summary>
        public readonly SortedDictionary<string, long> AimedAt = new(StringComparer.Ordinal);
        /// <summary>
        /// Indexed by the enum's numeric value, which requires the values of ChaosScreen to run
        /// from 0 without gaps.
        /// </summary>
        public readonly int[] Screens = new int[Enum.GetValues<ChaosScreen>().Length];
        public readonly long[] ScreenGestures = new long[Enum.GetValues<ChaosScreen>().Length];
    }

    /// <summary>
    /// These names are also JSON property names. Values without a case of their own share "other",
    /// so two of them would repeat a property.
    /// </summary>
    private static string ScreenName(ChaosScreen screen) => screen switch
    {
        ChaosScreen.Table => "table",
        ChaosScreen.GameOver => "gameOver",
        ChaosScreen.BestGame => "bestGame",
        ChaosScreen.Menu => "menu",
        ChaosScreen.Settings => "settings",
        ChaosScreen.TableColours => "tableColours",
        ChaosScreen.Tutorial => "tutorial",
        ChaosScreen.Promotion => "promotion",
        _ => "other",
    };

    /// <summary>
    /// Recorded keeps the length of the list as played, even after Events has been replaced by the
    /// shortened one.
    /// </summary>
    private sealed record Finding(int Game, int GameSeed, string Failure, int Recorded, List<ChaosEvent> Events, bool Shrunk, int Tries);
}
