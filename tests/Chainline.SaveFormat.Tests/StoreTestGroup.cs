namespace Chainline.SaveFormat.Tests;

/// <summary>
/// Tests that make an engine or touch the store: both are process-wide (the current engine and the
/// store's record), so these never run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreTestGroup
{
    public const string Name = "Process-wide store";
}
