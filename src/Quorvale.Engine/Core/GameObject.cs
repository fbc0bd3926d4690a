using System.Numerics;

namespace Quorvale.Engine.Core;

/// <summary>
/// A node of a scene: a name, a place in its parent's ordered child list, a local position and
/// scale (y points up), shown or hidden, and the components that give it behaviour and looks.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        if (parent != null)
        {
            Parent = parent;
            Scene = parent.Scene;
            parent._children.Add(this);
        }
    }

    /// <summary>Root of a scene; has no parent.</summary>
    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
    }

    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public Scene? Scene { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Shown by itself; drawing and hit testing also need every ancestor shown.</summary>
    public bool IsShown { get; private set; } = true;

    public bool IsShownInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.IsShown) return false;
            }
            return true;
        }
    }

    public void Show() => IsShown = true;
    public void Hide() => IsShown = false;
    public void SetShown(bool shown) => IsShown = shown;

    public Vector3 WorldScale => Parent == null ? LocalScale : Parent.WorldScale * LocalScale;

    /// <summary>World position and world scale in one walk up the parents (asking for each apart
    /// walks the chain once per level).</summary>
    public void GetWorldTransform(out Vector3 position, out Vector3 scale)
    {
        if (Parent == null)
        {
            position = LocalPosition;
            scale = LocalScale;
            return;
        }
        Parent.GetWorldTransform(out var parentPosition, out var parentScale);
        position = parentPosition + parentScale * LocalPosition;
        scale = parentScale * LocalScale;
    }

    /// <summary>World position = parent world position + parent world scale * local position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return LocalPosition;
            Parent.GetWorldTransform(out var parentPosition, out var parentScale);
            return parentPosition + parentScale * LocalPosition;
        }
        set => LocalPosition = Parent == null ? value : Divide(value - Parent.Position, Parent.WorldScale);
    }

    /// <summary>
    /// Moves the object under <paramref name="newParent"/>, as its last child. With
    /// <paramref name="keepWorldPosition"/> its world position and world scale stay as they were
    /// (its local values change); without, its local values stay and it moves with the new parent.
    /// Setting the parent it already has keeps its place among its siblings.
    /// </summary>
    public void SetParent(GameObject newParent, bool keepWorldPosition)
    {
        ArgumentNullException.ThrowIfNull(newParent);
        if (Parent == null && Scene != null && Scene.Root == this)
            throw new InvalidOperationException("A scene's root object cannot be moved.");
        for (var o = newParent; o != null; o = o.Parent)
        {
            if (o == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        }
        if (newParent == Parent) return;
        var world = Position;
        var worldScale = WorldScale;
        Parent?._children.Remove(this);
        Parent = newParent;
        newParent._children.Add(this);
        if (newParent.Scene != Scene) MoveToScene(newParent.Scene);
        if (keepWorldPosition)
        {
            LocalScale = Divide(worldScale, newParent.WorldScale);
            Position = world;
        }
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the object to place <paramref name="index"/> among its siblings; a place at or
    /// beyond the child count puts it last, on top of all its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        if (index < 0) index = 0;
        if (index >= list.Count) list.Add(this);
        else list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.IsAttached) throw new InvalidOperationException("Component already attached.");
        c.GameObject = this;
        _components.Add(c);
        Scene?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) into.Add(t);
        }
    }

    /// <summary>Depth-first search of this object's descendants (not itself) by name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public GameObject FindRequired(string name) =>
        Find(name) ?? throw new InvalidOperationException($"No object named '{name}' below '{Name}'.");

    public override string ToString() => Name;

    private void MoveToScene(Scene? scene)
    {
        var old = Scene;
        Scene = scene;
        foreach (var c in _components)
        {
            old?.OnComponentRemoved(c);
            scene?.OnComponentAdded(c);
        }
        foreach (var child in _children) child.MoveToScene(scene);
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
