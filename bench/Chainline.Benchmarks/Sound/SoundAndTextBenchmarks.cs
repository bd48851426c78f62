using BenchmarkDotNet.Attributes;
using Chainline.Engine;
using Chainline.Gameplay.Sounds;
using Chainline.Shell;

namespace Chainline.Benchmarks.Sound;

/// <summary>
/// Start-up costs of the sound and text layer: synthesising every clip, and loading a language file
/// (which the menu does each time it opens).
/// </summary>
[MemoryDiagnoser]
public class SoundAndTextBenchmarks
{
    private global::Chainline.Engine.Core.GameEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new global::Chainline.Engine.Core.GameEngine(new EngineOptions { seed = 1, dataDirectory = Path.GetTempPath() });
        GameTexts.Register(engine);
        new GameObject(engine, "Localization").AddComponent<LocalizationManager>();
    }

    [Benchmark]
    public SoundBank BuildSoundBank() => SoundBank.Build();

    [Benchmark]
    public string LoadLanguageFile()
    {
        LocalizationManager.Load(GameTexts.SPANISH);
        return LocalizationManager.T("gameui_level");
    }
}
