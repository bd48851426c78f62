namespace Chainline.Engine.Core;

/// <summary>
/// Scenes by name. A scene is a builder that creates its objects; loading one is a request carried out at
/// the end of the frame: every root object not marked to survive is destroyed (with its sequences and
/// tweens), then the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<GameEngine>> builders = new(StringComparer.Ordinal);
    private string? pending;

    public string activeSceneName { get; internal set; } = "";

    /// <summary>Called after a scene's builder has run, with its name.</summary>
    public event Action<string>? sceneLoaded;

    public void Register(string name, Action<GameEngine> build) => builders[name] = build;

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

    internal Action<GameEngine> Builder(string name) => builders[name];

    internal void RaiseLoaded(string name) => sceneLoaded?.Invoke(name);
}
