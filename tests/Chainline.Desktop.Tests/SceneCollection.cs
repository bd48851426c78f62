namespace Chainline.Desktop.Tests;

/// <summary>Tests that build the game's scenes touch its process-wide stores, so they run one at a time.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string NAME = "Scenes";
}
