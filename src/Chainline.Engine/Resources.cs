using System.Numerics;

namespace Chainline.Engine;

/// <summary>
/// A visual template: a recipe that builds a new object tree. Making an object from a template is how
/// the game creates cells, flying items and emitters.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Engine, Transform?, GameObject> build;

    public Prefab(string name, Func<Engine, Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    /// <summary>Builds a new object from the template, under <paramref name="parent"/> when given.</summary>
    public GameObject Instantiate(Engine engine, Transform? parent = null) => build(engine, parent);

    /// <summary>Builds a new object at a world position.</summary>
    public GameObject Instantiate(Engine engine, Vector3 position, Transform? parent = null)
    {
        GameObject go = build(engine, parent);
        go.transform.position = position;
        return go;
    }
}

/// <summary>
/// The application's resources by path: visual templates ("Blocks/BlockCell", "Item") and text
/// resources ("Locales/EN"). The game registers them at start-up; loading an unknown path gives none.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Prefab> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string?>> texts = new(StringComparer.Ordinal);

    public void RegisterTemplate(string path, Prefab prefab) => templates[path] = prefab;

    public void RegisterText(string path, Func<string?> read) => texts[path] = read;

    public Prefab? Load(string path) => templates.GetValueOrDefault(path);

    /// <summary>The text resource at the path, or none when it does not exist or cannot be read.</summary>
    public string? LoadText(string path)
    {
        if (!texts.TryGetValue(path, out Func<string?>? read))
        {
            return null;
        }
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool HasTemplate(string path) => templates.ContainsKey(path);
}

/// <summary>
/// Scenes by name. A scene is a builder that creates its objects; loading one is a request carried out at
/// the end of the frame: every root object not marked to survive is destroyed (with its sequences and
/// tweens), then the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Engine>> builders = new(StringComparer.Ordinal);
    private string? pending;

    public string activeSceneName { get; internal set; } = "";

    /// <summary>Called after a scene's builder has run, with its name.</summary>
    public event Action<string>? sceneLoaded;

    public void Register(string name, Action<Engine> build) => builders[name] = build;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException("Unknown scene " + name, nameof(name));
        }
        pending = name;
    }

    internal string? TakePending()
    {
        string? p = pending;
        pending = null;
        return p;
    }

    internal Action<Engine> Builder(string name) => builders[name];

    internal void RaiseLoaded(string name) => sceneLoaded?.Invoke(name);
}
