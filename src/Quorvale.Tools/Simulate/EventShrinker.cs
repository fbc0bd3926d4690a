using System.Diagnostics;

namespace Quorvale.Tools.Simulate;

/// <summary>
/// Shortens a failing event list to one that still fails the same way (delta debugging): drops
/// ever smaller chunks of events while the rest still fails, then shortens the waits that remain.
/// Every try is a replay on a fresh game, so the tries are bounded in number and in wall time.
/// </summary>
public sealed class EventShrinker
{
    private readonly Func<IReadOnlyList<ChaosEvent>, bool> _stillFails;
    private readonly int _maxTries;
    private readonly TimeSpan _maxTime;
    private Stopwatch _clock = new();

    /// <param name="stillFails">Replays a list; true when it fails as the original did.</param>
    public EventShrinker(Func<IReadOnlyList<ChaosEvent>, bool> stillFails, int maxTries = 600, TimeSpan? maxTime = null)
    {
        _stillFails = stillFails;
        _maxTries = maxTries;
        _maxTime = maxTime ?? TimeSpan.FromSeconds(120);
    }

    public int Tries { get; private set; }

    /// <summary>Ran out of tries or time before the list was as short as it can be made.</summary>
    public bool Stopped { get; private set; }

    public List<ChaosEvent> Shrink(IReadOnlyList<ChaosEvent> failing)
    {
        _clock = Stopwatch.StartNew();
        Tries = 0;
        Stopped = false;
        var events = MergeWaits(failing);
        events = DropChunks(events);
        events = ShortenWaits(MergeWaits(events));
        return events;
    }

    /// <summary>Waits next to each other as one: the same frames, fewer events.</summary>
    private static List<ChaosEvent> MergeWaits(IReadOnlyList<ChaosEvent> events)
    {
        var merged = new List<ChaosEvent>(events.Count);
        foreach (var e in events)
        {
            if (e.Kind == ChaosEventKind.Wait && merged.Count > 0 && merged[^1].Kind == ChaosEventKind.Wait)
                merged[^1] = ChaosEvent.Wait(merged[^1].Frames + e.Frames);
            else merged.Add(e);
        }
        return merged;
    }

    private bool Try(List<ChaosEvent> candidate)
    {
        if (Tries >= _maxTries || _clock.Elapsed > _maxTime)
        {
            Stopped = true;
            return false;
        }
        Tries++;
        return _stillFails(candidate);
    }

    /// <summary>Delta debugging by complements: with the list cut into n chunks, keep the first list
    /// without one chunk that still fails; when none does, cut finer, down to single events.</summary>
    private List<ChaosEvent> DropChunks(List<ChaosEvent> events)
    {
        int n = 2;
        while (events.Count >= 2 && !Stopped)
        {
            bool dropped = false;
            int chunk = (events.Count + n - 1) / n;
            for (int start = 0; start < events.Count && !Stopped; start += chunk)
            {
                var rest = new List<ChaosEvent>(events.Count);
                rest.AddRange(events.Take(start));
                rest.AddRange(events.Skip(start + chunk));
                if (!Try(rest)) continue;
                events = rest;
                n = Math.Max(n - 1, 2);
                dropped = true;
                break;
            }
            if (dropped) continue;
            if (n >= events.Count) break;
            n = Math.Min(n * 2, events.Count);
        }
        return events;
    }

    /// <summary>Each wait as short as the failure allows (halving, then one frame less at a time).</summary>
    private List<ChaosEvent> ShortenWaits(List<ChaosEvent> events)
    {
        for (int i = 0; i < events.Count && !Stopped; i++)
        {
            if (events[i].Kind != ChaosEventKind.Wait) continue;
            int lo = 0, hi = events[i].Frames; // fails at hi; find the fewest frames that still fail
            while (lo + 1 < hi && !Stopped)
            {
                int mid = (lo + hi) / 2;
                var candidate = new List<ChaosEvent>(events) { [i] = ChaosEvent.Wait(mid) };
                if (Try(candidate)) hi = mid; else lo = mid;
            }
            events[i] = ChaosEvent.Wait(hi);
        }
        return events;
    }
}
