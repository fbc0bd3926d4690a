using Quorvale.Engine.Core;
using Quorvale.Engine.Rendering;
namespace Quorvale.Engine.Physics;

/// <summary>
/// Each frame collects the overlapping pairs of enabled, shown trigger areas in which at least one
/// object has a handler, and compares them with last frame's: new pairs are reported as enter,
/// vanished pairs as exit, to the handlers on both objects.
/// </summary>
public sealed class TriggerSystem
{
    private readonly Runtime _runtime;
    private readonly List<TriggerArea> _areas = new();
    private readonly List<TriggerArea> _active = new();
    // Per active area, found once a step: whether its object listens, and its world box.
    private readonly List<bool> _listens = new();
    private readonly List<RectF> _bounds = new();
    private HashSet<(TriggerArea, TriggerArea)> _current = new();
    private HashSet<(TriggerArea, TriggerArea)> _previous = new();
    private readonly List<(TriggerArea, TriggerArea)> _events = new();

    internal TriggerSystem(Runtime runtime) => this._runtime = runtime;

    internal void Register(TriggerArea area) => _areas.Add(area);

    internal void Unregister(TriggerArea area) => _areas.Remove(area);

    internal void ForgetScene(Scene scene)
    {
        _areas.RemoveAll(a => a.GameObject.Scene == scene || a.GameObject.Scene == null);
        _previous.RemoveWhere(p => p.Item1.GameObject.Scene == scene || p.Item2.GameObject.Scene == scene);
    }

    /// <summary>Reports this frame's enters and exits; returns whether there were any.</summary>
    internal bool Step()
    {
        _active.Clear();
        _listens.Clear();
        _bounds.Clear();
        bool anyListens = false;
        for (int i = 0; i < _areas.Count; i++)
        {
            var a = _areas[i];
            if (a.Enabled && a.GameObject.Scene != null && !a.GameObject.Scene.IsUnloaded && a.GameObject.IsShownInHierarchy)
            {
                bool listens = HasHandler(a.GameObject);
                anyListens |= listens;
                _active.Add(a);
                _listens.Add(listens);
            }
        }
        // Boxes matter only when some area listens (most frames none does).
        if (anyListens)
        {
            for (int i = 0; i < _active.Count; i++) _bounds.Add(_active[i].WorldBounds);
        }
        _current.Clear();
        // Pairs are met in the same order as ever (i, then j after it), so enter and exit
        // reports keep their order.
        for (int i = 0; anyListens && i < _active.Count; i++)
        {
            var a = _active[i];
            bool aListens = _listens[i];
            var ra = _bounds[i];
            for (int j = i + 1; j < _active.Count; j++)
            {
                if (!aListens && !_listens[j]) continue;
                var b = _active[j];
                if (a.GameObject == b.GameObject) continue;
                if (ra.Overlaps(_bounds[j])) _current.Add(Key(a, b));
            }
        }
        _events.Clear();
        foreach (var p in _previous)
        {
            if (!_current.Contains(p)) _events.Add(p);
        }
        bool any = _events.Count > 0;
        foreach (var (a, b) in _events) Notify(a, b, enter: false);
        _events.Clear();
        foreach (var p in _current)
        {
            if (!_previous.Contains(p)) _events.Add(p);
        }
        any |= _events.Count > 0;
        foreach (var (a, b) in _events) Notify(a, b, enter: true);
        _events.Clear();
        (_previous, _current) = (_current, _previous);
        return any;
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
