namespace Quorvale.Engine.Core;

/// <summary>A part attached to one object: looks, input areas, sound players, behaviours.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
        internal set => _gameObject = value;
    }

    public bool IsAttached => _gameObject != null;

    /// <summary>A disabled component is not drawn and receives no input.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The runtime of the scene the object belongs to.</summary>
    public Runtime Runtime => GameObject.Scene?.Runtime ?? throw new InvalidOperationException($"'{GameObject.Name}' is in no loaded scene.");

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
