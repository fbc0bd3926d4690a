namespace Quorvale.Engine.Core;

/// <summary>
/// A factory for an object tree. Every instantiation builds fresh objects with fresh components,
/// so copies share nothing.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> _build;

    /// <param name="name">Name of each copy's root object.</param>
    /// <param name="build">Fills a new root object with components and children.</param>
    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Name = name;
        this._build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy under <paramref name="parent"/>; its creation hooks run before this returns.</summary>
    public GameObject Instantiate(GameObject parent)
    {
        var scene = parent.Scene;
        if (scene == null)
        {
            var detached = new GameObject(Name, parent);
            _build(detached);
            return detached;
        }
        using (scene.DeferCreationHooks())
        {
            var root = new GameObject(Name, parent);
            _build(root);
            return root;
        }
    }
}
