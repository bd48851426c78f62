namespace Chainline.Tests.TestSupport;

/// <summary>Tests that touch the process-wide engine, clocks or stores run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineTestGroup
{
}
