using System.Reflection;

namespace Quorvale.Engine;

/// <summary>Calls of a behaviour's own parameterless methods by name, once, after a delay.</summary>
public sealed class Scheduler
{
    private static readonly Dictionary<(Type, string), MethodInfo> Methods = new();
    private static readonly Comparison<Entry> ByDue = (a, b) =>
    {
        int c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };
    private readonly Runtime _runtime;
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _due = new();
    private long _nextId;

    internal Scheduler(Runtime runtime) => this._runtime = runtime;

    public int Count => _pending.Count;

    internal void Schedule(Behaviour owner, string methodName, double delay)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Resolve(owner.GetType(), methodName);
        if (owner.GameObject.Scene is { IsUnloaded: true }) return;
        _pending.Add(new Entry(++_nextId, owner, methodName, method, _runtime.Clock.Time + delay, _runtime.FrameCount));
    }

    internal void CancelAll(Behaviour owner)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Owner == owner) _pending.RemoveAt(i);
        }
    }

    internal bool IsPending(Behaviour owner, string methodName)
    {
        foreach (var e in _pending)
        {
            if (e.Owner == owner && e.Name == methodName) return true;
        }
        return false;
    }

    internal void CancelAllOfScene(Scene scene)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Owner.GameObject.Scene == scene) _pending.RemoveAt(i);
        }
    }

    /// <summary>Runs the calls that are due, in the order they fall due (ties in the order they were
    /// scheduled); a call scheduled during this pass waits at least until the next frame.</summary>
    internal void RunDue()
    {
        if (_pending.Count == 0) return;
        var now = _runtime.Clock.Time + 1e-9;
        _due.Clear();
        foreach (var e in _pending)
        {
            if (e.Due <= now && e.Frame < _runtime.FrameCount) _due.Add(e);
        }
        if (_due.Count == 0) return;
        // Sort is not stable; ids break ties so equal times keep the order of scheduling.
        if (_due.Count > 1) _due.Sort(ByDue);
        foreach (var e in _due)
        {
            // A call cancelled by an earlier call of this pass no longer runs.
            if (!RemovePending(e.Id)) continue;
            // The method's own exception, not a reflection wrapper, reaches the caller.
            e.Method.Invoke(e.Owner, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        _due.Clear();
    }

    private bool RemovePending(long id)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Id != id) continue;
            _pending.RemoveAt(i);
            return true;
        }
        return false;
    }

    private static MethodInfo Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            // Walk the class chain so private methods of base classes are found as well.
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
            }
            if (m == null) throw new ArgumentException($"{type.Name} has no parameterless method '{name}'.", nameof(name));
            Methods[(type, name)] = m;
            return m;
        }
    }

    private readonly record struct Entry(long Id, Behaviour Owner, string Name, MethodInfo Method, double Due, long Frame);
}
