namespace Quorvale.Engine;

/// <summary>A loaded scene: a root object whose descendants form the scene, and its behaviours.</summary>
public sealed class Scene
{
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingAwake = new();
    private int deferDepth;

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
    /// every reference before any hook sees the objects.</summary>
    public IDisposable DeferCreationHooks()
    {
        deferDepth++;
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
        if (c is Behaviour b)
        {
            behaviours.Remove(b);
            pendingAwake.Remove(b);
        }
    }

    private void EndDefer()
    {
        if (--deferDepth > 0) return;
        // Hooks may create more objects; run until none are waiting.
        for (int i = 0; i < pendingAwake.Count; i++) RunAwake(pendingAwake[i]);
        pendingAwake.Clear();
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
