using Chainline.Testing.Save.Fuzz;

namespace Chainline.SaveFormat.Tests;

/// <summary>
/// Thousands of damaged copies of valid saves through the real restore: each ends with the warning or a
/// sound record, within memory in proportion to the file and without hanging.
/// </summary>
public sealed class MutationTests
{
    [Fact]
    public void SeededMutationsAreRefusedOrRestoredSoundly()
    {
        FuzzReport report = SaveFuzzRunner.Run(SaveFuzzRunner.Mutations(5_000, seed: 20261223));

        AssertNoFailures(report);
        Assert.Equal(5_000, report.Files);
        // Both outcomes must really occur, or the mutations are too weak (or too strong) to mean anything.
        Assert.InRange(report.Restored, 100, 4_900);
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        FuzzReport report = SaveFuzzRunner.Run(SaveFuzzRunner.Truncations());

        AssertNoFailures(report);
        Assert.Equal(0, report.Restored);
        Assert.Equal(SaveFuzzRunner.BaseFiles().Sum(f => f.Length), report.Refused);
    }

    private static void AssertNoFailures(FuzzReport report)
    {
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Take(10).Select(f =>
            $"case {f.Case} ({f.Mutation}): {f.Problem}\n  {Convert.ToHexString(f.File)}")));
    }
}
