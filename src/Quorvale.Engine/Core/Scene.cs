namespace Quorvale.Engine.Core;

/// <summary>A loaded scene: a root object whose descendants form the scene, and its behaviours.</summary>
public sealed class Scene
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private int _deferDepth;
    private int _batchStart;

    internal Scene(string name, Runtime runtime)
    {
        Name = name;
        Runtime = runtime;
        Root = new GameObject(name, this);
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public GameObject Root { get; }
    public bool IsUnloaded { get; internal set; }
    internal List<Behaviour> Behaviours => _behaviours;

    /// <summary>Creates an object at the top level of this scene.</summary>
    public GameObject CreateObject(string name) => new(name, Root);

    public GameObject? Find(string name) => Root.Find(name);

    public GameObject FindRequired(string name) =>
        Root.Find(name) ?? throw new InvalidOperationException($"Scene '{Name}' has no object '{name}'.");

    /// <summary>While the returned scope is open, creation hooks wait, so a builder can fill in
    /// every reference before any hook sees the objects. Scopes opened inside an open scope wait
    /// for the outermost one; a scope opened by a creation hook runs its own hooks when it closes.</summary>
    public IDisposable DeferCreationHooks()
    {
        if (_deferDepth++ == 0) _batchStart = _pendingAwake.Count;
        return new DeferScope(this);
    }

    internal void OnComponentAdded(Component c)
    {
        Runtime.OnComponentAdded(c);
        if (c is not Behaviour b) return;
        _behaviours.Add(b);
        Runtime.QueueStart(b);
        if (_deferDepth > 0) _pendingAwake.Add(b);
        else RunAwake(b);
    }

    internal void OnComponentRemoved(Component c)
    {
        Runtime.OnComponentRemoved(c);
        // A behaviour still waiting for its creation hook stays in the waiting list; the pass
        // skips it once it belongs to another scene.
        if (c is Behaviour b) _behaviours.Remove(b);
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        int start = _batchStart;
        // Hooks may create more objects: those made directly join this pass; those made through
        // a template open a scope of their own, which runs and removes its entries before
        // returning, so the indices of this pass stay valid.
        for (int i = start; i < _pendingAwake.Count; i++)
        {
            var b = _pendingAwake[i];
            if (b.IsAttached && b.GameObject.Scene == this) RunAwake(b);
        }
        _pendingAwake.RemoveRange(start, _pendingAwake.Count - start);
    }

    private static void RunAwake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        b.Awake();
    }

    private sealed class DeferScope(Scene scene) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            scene.EndDefer();
        }
    }
}
