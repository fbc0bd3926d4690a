namespace Quorvale.Engine.Core;

/// <summary>
/// Named scenes made by registered builders. Loads and unloads asked for during a frame take
/// effect at the end of that frame, before drawing; making a scene active is immediate.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<(SceneRequest Kind, string Name)> _pending = new();
    private Scene? _active;

    internal SceneManager(Runtime runtime) => this._runtime = runtime;

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Name of the active scene, or "" when none is loaded.</summary>
    public string ActiveSceneName => _active?.Name ?? "";

    public Scene? ActiveScene => _active;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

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
        _active = scene;
        return true;
    }

    public Scene? Get(string name)
    {
        foreach (var s in _loaded)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    public bool IsLoaded(string name) => Get(name) != null;

    public bool HasPendingRequests => _pending.Count > 0;

    /// <summary>Loads a scene at once; for hosts starting up, not for game code mid-frame.</summary>
    public Scene LoadNow(string name, bool alone = true)
    {
        if (alone) UnloadAll();
        return Build(name, makeActive: alone || _active == null);
    }

    private void Request(SceneRequest kind, string name)
    {
        if (kind != SceneRequest.Unload && !_builders.ContainsKey(name))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pending.Add((kind, name));
    }

    internal void ApplyPending()
    {
        // Requests made by builders or hooks while applying wait for the next frame.
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (kind, name) in batch)
        {
            switch (kind)
            {
                case SceneRequest.Alone:
                    UnloadAll();
                    Build(name, makeActive: true);
                    break;
                case SceneRequest.OnTop:
                    Build(name, makeActive: _active == null);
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
        var scene = new Scene(name, _runtime);
        _loaded.Add(scene);
        if (makeActive) _active = scene;
        using (scene.DeferCreationHooks())
        {
            _builders[name](scene);
        }
        return scene;
    }

    internal void UnloadAllNow() => UnloadAll();

    private void UnloadAll()
    {
        while (_loaded.Count > 0) UnloadScene(_loaded[^1]);
    }

    private void UnloadScene(Scene scene)
    {
        _loaded.Remove(scene);
        scene.IsUnloaded = true;
        _runtime.OnSceneUnloaded(scene);
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[^1] : null;
    }

    private enum SceneRequest { Alone, OnTop, Unload }
}
