namespace Quorvale.Engine;

/// <summary>
/// Named scenes made by registered builders. Loads and unloads asked for during a frame take
/// effect at the end of that frame, before drawing; making a scene active is immediate.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<(SceneRequest Kind, string Name)> pending = new();
    private Scene? active;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Name of the active scene, or "" when none is loaded.</summary>
    public string ActiveSceneName => active?.Name ?? "";

    public Scene? ActiveScene => active;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces every loaded scene by a fresh copy of <paramref name="name"/>.</summary>
    public void LoadAlone(string name) => Request(SceneRequest.Alone, name);

    /// <summary>Loads <paramref name="name"/> on top of the loaded scenes; the active scene stays.</summary>
    public void LoadOnTop(string name) => Request(SceneRequest.OnTop, name);

    public void Unload(string name) => Request(SceneRequest.Unload, name);

    /// <summary>Makes a loaded scene the active one; false when no scene of that name is loaded.</summary>
    public bool SetActive(string name)
    {
        var scene = Get(name);
        if (scene == null) return false;
        active = scene;
        return true;
    }

    public Scene? Get(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    public bool IsLoaded(string name) => Get(name) != null;

    public bool HasPendingRequests => pending.Count > 0;

    /// <summary>Loads a scene at once; for hosts starting up, not for game code mid-frame.</summary>
    public Scene LoadNow(string name, bool alone = true)
    {
        if (alone) UnloadAll();
        return Build(name, makeActive: alone || active == null);
    }

    private void Request(SceneRequest kind, string name)
    {
        if (kind != SceneRequest.Unload && !builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        pending.Add((kind, name));
    }

    internal void ApplyPending()
    {
        // Requests made by builders or hooks while applying wait for the next frame.
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (kind, name) in batch)
        {
            switch (kind)
            {
                case SceneRequest.Alone:
                    UnloadAll();
                    Build(name, makeActive: true);
                    break;
                case SceneRequest.OnTop:
                    Build(name, makeActive: active == null);
                    break;
                case SceneRequest.Unload:
                    var scene = Get(name);
                    if (scene != null) UnloadScene(scene);
                    break;
            }
        }
    }

    private Scene Build(string name, bool makeActive)
    {
        var scene = new Scene(name, runtime);
        loaded.Add(scene);
        if (makeActive) active = scene;
        using (scene.DeferCreationHooks())
        {
            builders[name](scene);
        }
        return scene;
    }

    internal void UnloadAllNow() => UnloadAll();

    private void UnloadAll()
    {
        while (loaded.Count > 0) UnloadScene(loaded[^1]);
    }

    private void UnloadScene(Scene scene)
    {
        loaded.Remove(scene);
        scene.IsUnloaded = true;
        runtime.OnSceneUnloaded(scene);
        if (active == scene) active = loaded.Count > 0 ? loaded[^1] : null;
    }

    private enum SceneRequest { Alone, OnTop, Unload }
}
