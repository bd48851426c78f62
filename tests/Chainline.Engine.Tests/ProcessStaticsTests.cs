/*
 * Checks that a newly made engine becomes the current one and that stepping another takes its
 * place; this is process-wide state, hence the collection without parallel runs.
 */
namespace Chainline.Engine.Tests;

[Collection(ProcessStatics.Name)]
public class ProcessStaticsTests
{
    [Fact]
    public void Objects_made_without_an_engine_join_the_one_that_last_stepped()
    {
        GameEngine first = TestEngine.Make();
        GameEngine second = TestEngine.Make();
        Assert.Same(second, GameEngine.Current);

        first.Step(TestEngine.Frame);
        var go = new GameObject("made without an engine");

        Assert.Same(first, go.engine);
        Assert.Contains(go, first.Objects);
        Assert.DoesNotContain(go, second.Objects);
    }
}
