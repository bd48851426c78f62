using Chainline.Engine;

namespace Chainline.Engine.Tests;

/// <summary>Headless engines for tests: a fixed seed, a data directory of their own, errors thrown rather than logged.</summary>
internal static class TestEngine
{
    public const float Frame = 1f / 60;

    public static GameEngine Make(ulong seed = 1, string? dataDirectory = null) =>
        new(new EngineOptions
        {
            seed = seed,
            dataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "chainline-engine-tests", Guid.NewGuid().ToString("N")),
        })
        {
            RethrowErrors = true,
        };

    public static void Run(this GameEngine engine, int frames, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Step(seconds);
        }
    }
}
