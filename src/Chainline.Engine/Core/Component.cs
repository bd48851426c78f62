namespace Chainline.Engine.Core;

/// <summary>A part of a scene object: a picture, a text, a sound source, a behaviour.</summary>
public abstract class Component
{
    private GameObject? owner;

    internal GameObject? gameObjectOrNull => owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("The component is not attached.");

    public Transform transform => gameObject.transform;

    public GameEngine engine => gameObject.engine;

    /// <summary>True once the owning object was destroyed.</summary>
    public bool destroyed { get; internal set; }

    internal void Bind(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
