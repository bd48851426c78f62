namespace Chainline.Tests.TestSupport;

/// <summary>
/// Tests that change what every game in the process reads (environment variables) run alone, after the
/// others. Everything else a game keeps belongs to its engine, so the rest run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentGroup
{
    public const string Name = "Process environment";
}
