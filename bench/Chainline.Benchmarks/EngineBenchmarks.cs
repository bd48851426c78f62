using BenchmarkDotNet.Attributes;
using Chainline.Benchmarks.EngineFrame;

namespace Chainline.Benchmarks;

/// <summary>
/// One frame of the engine with 300 scene objects (sprites with a trivial frame step) and 50 tweens that
/// restart from their completions: the steady state of a busy board. Time and bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private Chainline.Engine.Core.GameEngine engine = null!;
    private string dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "chainline-bench-" + Guid.NewGuid().ToString("N"));
        engine = FrameScene.Build(dataDirectory, objects: 300, tweens: 50);
        // Warm up: every tween has started, finished and been recycled at least once.
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1f / 60);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, true);
        }
    }

    [Benchmark]
    public void FrameStep() => engine.Step(1f / 60);

    [Benchmark]
    public int FrameStepAndCollectDrawables()
    {
        engine.Step(1f / 60);
        return engine.CollectWorldDrawables().Count;
    }
}
