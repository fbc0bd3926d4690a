namespace Quorvale.Engine;

/// <summary>A loaded scene: a root object whose descendants form the scene, and its behaviours.</summary>
public sealed class Scene
{
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingAwake = new();
    private int deferDepth;
    private int batchStart;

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
    internal List<Behaviour> Behaviours => behaviours;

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
        if (deferDepth++ == 0) batchStart = pendingAwake.Count;
        return new DeferScope(this);
    }

    internal void OnComponentAdded(Component c)
    {
        Runtime.OnComponentAdded(c);
        if (c is not Behaviour b) return;
        behaviours.Add(b);
        Runtime.QueueStart(b);
        if (deferDepth > 0) pendingAwake.Add(b);
        else RunAwake(b);
    }

    internal void OnComponentRemoved(Component c)
    {
        Runtime.OnComponentRemoved(c);
        // A behaviour still waiting for its creation hook stays in the waiting list; the pass
        // skips it once it belongs to another scene.
        if (c is Behaviour b) behaviours.Remove(b);
    }

    private void EndDefer()
    {
        if (--deferDepth > 0) return;
        int start = batchStart;
        // Hooks may create more objects: those made directly join this pass; those made through
        // a template open a scope of their own, which runs and removes its entries before
        // returning, so the indices of this pass stay valid.
        for (int i = start; i < pendingAwake.Count; i++)
        {
            var b = pendingAwake[i];
            if (b.IsAttached && b.GameObject.Scene == this) RunAwake(b);
        }
        pendingAwake.RemoveRange(start, pendingAwake.Count - start);
    }

    private static void RunAwake(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        b.Awake();
    }

    private sealed class DeferScope(Scene scene) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            scene.EndDefer();
        }
    }
}
