using System.Diagnostics.CodeAnalysis;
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
    private GameEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = Path.GetTempPath() });
        GameTexts.Register(engine);
        new GameObject(engine, "Localization").AddComponent<LocalizationManager>();
    }

    [Benchmark]
    [SuppressMessage("Performance", "CA1822", Justification = "BenchmarkDotNet runs benchmarks on an instance of their class.")]
    public SoundBank BuildSoundBank() => SoundBank.Build();

    [Benchmark]
    [SuppressMessage("Performance", "CA1822", Justification = "BenchmarkDotNet runs benchmarks on an instance of their class.")]
    public string LoadLanguageFile()
    {
        LocalizationManager.Load(GameTexts.SPANISH);
        return LocalizationManager.T("gameui_level");
    }
}
