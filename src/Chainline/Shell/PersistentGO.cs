using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class PersistentGO : Behaviour
{
    protected override void Start() => engine.DontDestroyOnLoad(gameObject);
}
