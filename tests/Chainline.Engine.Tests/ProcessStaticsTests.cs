namespace Chainline.Engine.Tests;

[Collection(ProcessStatics.Name)]
public class ProcessStaticsTests
{
    [Fact]
    public void Objects_made_without_an_engine_join_the_one_that_last_stepped()
    {
        Engine first = TestEngine.Make();
        Engine second = TestEngine.Make();
        Assert.Same(second, Engine.Current);

        first.Step(TestEngine.Frame);
        var go = new GameObject("made without an engine");

        Assert.Same(first, go.engine);
        Assert.Contains(go, first.Objects);
        Assert.DoesNotContain(go, second.Objects);
    }
}
