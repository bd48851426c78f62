using System.Numerics;

namespace Chainline.Engine.Core;

/// <summary>
/// A visual template: a recipe that builds a new object tree. Making an object from a template is how
/// the game creates cells, flying items and emitters.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameEngine, Transform?, GameObject> build;

    public Prefab(string name, Func<GameEngine, Transform?, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    /// <summary>Builds a new object from the template, under <paramref name="parent"/> when given.</summary>
    public GameObject Instantiate(GameEngine engine, Transform? parent = null) => build(engine, parent);

    /// <summary>Builds a new object at a world position.</summary>
    public GameObject Instantiate(GameEngine engine, Vector3 position, Transform? parent = null)
    {
        GameObject go = build(engine, parent);
        go.transform.position = position;
        return go;
    }
}
