using System.Reflection;

namespace Quorvale.Engine;

/// <summary>Calls of a behaviour's own parameterless methods by name, once, after a delay.</summary>
public sealed class Scheduler
{
    private static readonly Dictionary<(Type, string), MethodInfo> Methods = new();
    private readonly Runtime runtime;
    private readonly List<Entry> pending = new();
    private readonly List<Entry> due = new();

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    public int Count => pending.Count;

    internal void Schedule(Behaviour owner, string methodName, double delay)
    {
        var method = Resolve(owner.GetType(), methodName);
        pending.Add(new Entry(owner, methodName, method, runtime.Clock.Time + delay, runtime.FrameCount));
    }

    internal void CancelAll(Behaviour owner) => pending.RemoveAll(e => e.Owner == owner);

    internal bool IsPending(Behaviour owner, string methodName) =>
        pending.Exists(e => e.Owner == owner && e.Name == methodName);

    internal void CancelAllOfScene(Scene scene) => pending.RemoveAll(e => e.Owner.GameObject.Scene == scene);

    /// <summary>Runs the calls that are due, in the order they fall due; a call scheduled during
    /// this pass waits at least until the next frame.</summary>
    internal void RunDue()
    {
        var now = runtime.Clock.Time + 1e-9;
        due.Clear();
        foreach (var e in pending)
        {
            if (e.Due <= now && e.Frame < runtime.FrameCount) due.Add(e);
        }
        if (due.Count == 0) return;
        due.Sort((a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in due)
        {
            // A call cancelled by an earlier call of this pass no longer runs.
            if (!pending.Remove(e)) continue;
            e.Method.Invoke(e.Owner, null);
        }
        due.Clear();
    }

    private static MethodInfo Resolve(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new ArgumentException($"{type.Name} has no parameterless method '{name}'.", nameof(name));
            Methods[(type, name)] = m;
            return m;
        }
    }

    private sealed record Entry(Behaviour Owner, string Name, MethodInfo Method, double Due, long Frame);
}
