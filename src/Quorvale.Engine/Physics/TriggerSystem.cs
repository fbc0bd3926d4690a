namespace Quorvale.Engine;

/// <summary>
/// Each frame collects the overlapping pairs of enabled, shown trigger areas in which at least one
/// object has a handler, and compares them with last frame's: new pairs are reported as enter,
/// vanished pairs as exit, to the handlers on both objects.
/// </summary>
public sealed class TriggerSystem
{
    private readonly Runtime runtime;
    private readonly List<TriggerArea> areas = new();
    private readonly List<TriggerArea> active = new();
    private HashSet<(TriggerArea, TriggerArea)> current = new();
    private HashSet<(TriggerArea, TriggerArea)> previous = new();
    private readonly List<(TriggerArea, TriggerArea)> events = new();

    internal TriggerSystem(Runtime runtime) => this.runtime = runtime;

    internal void Register(TriggerArea area) => areas.Add(area);

    internal void Unregister(TriggerArea area) => areas.Remove(area);

    internal void ForgetScene(Scene scene)
    {
        areas.RemoveAll(a => a.GameObject.Scene == scene || a.GameObject.Scene == null);
        previous.RemoveWhere(p => p.Item1.GameObject.Scene == scene || p.Item2.GameObject.Scene == scene);
    }

    internal void Step()
    {
        active.Clear();
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            if (a.Enabled && a.GameObject.Scene != null && !a.GameObject.Scene.IsUnloaded && a.GameObject.IsShownInHierarchy)
                active.Add(a);
        }
        current.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var a = active[i];
            bool aListens = HasHandler(a.GameObject);
            var ra = a.WorldBounds;
            for (int j = i + 1; j < active.Count; j++)
            {
                var b = active[j];
                if (a.GameObject == b.GameObject) continue;
                if (!aListens && !HasHandler(b.GameObject)) continue;
                if (ra.Overlaps(b.WorldBounds)) current.Add(Key(a, b));
            }
        }
        events.Clear();
        foreach (var p in previous)
        {
            if (!current.Contains(p)) events.Add(p);
        }
        foreach (var (a, b) in events) Notify(a, b, enter: false);
        events.Clear();
        foreach (var p in current)
        {
            if (!previous.Contains(p)) events.Add(p);
        }
        foreach (var (a, b) in events) Notify(a, b, enter: true);
        events.Clear();
        (previous, current) = (current, previous);
    }

    // Ordered by a unique id (identity hash codes can collide), so a pair has one key whatever
    // the order in which the two areas are met.
    private static (TriggerArea, TriggerArea) Key(TriggerArea a, TriggerArea b) => a.Id < b.Id ? (a, b) : (b, a);

    private static bool HasHandler(GameObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ITriggerHandler) return true;
        }
        return false;
    }

    private static void Notify(TriggerArea a, TriggerArea b, bool enter)
    {
        Send(a.GameObject, b.GameObject, enter);
        Send(b.GameObject, a.GameObject, enter);
    }

    private static void Send(GameObject to, GameObject other, bool enter)
    {
        var components = to.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ITriggerHandler h && c.Enabled)
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
        }
    }
}
