using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Chainline.Replays;
using Chainline.Testing.Bot;

namespace Chainline.Benchmarks.Files;

/// <summary>
/// What reading through the game's safe reader costs against a plain whole-file read of the same file:
/// a bot's normal game as a replay (its body measured before it is decoded) and a settings file.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FileReadBenchmarks
{
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-bench-files-").FullName;
    private string replay = null!;
    private string settings = null!;

    [GlobalSetup]
    public void Setup()
    {
        BotResult game = BotGame.Play(Chainline.Gameplay.GameMode.NORMAL, 7, 1f / 60, 0.002f);
        byte[] bytes = ReplayCodec.Encode(game.replay!);
        replay = Path.Combine(folder, "game.replay");
        File.WriteAllBytes(replay, bytes);
        settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, "{\n  \"sfxVolume\": 80,\n  \"colorAssist\": true,\n  \"hintDelay\": \"longer\",\n  \"language\": \"es\",\n  \"fullscreen\": false\n}\n");
        Console.WriteLine($"// replay of {game.replay!.seconds:F0} s: {bytes.Length} bytes, {game.replay.frames.Count} frames");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark(Baseline = true), BenchmarkCategory("Replay")]
    public Replay ReplayPlain() => ReplayCodec.Decode(File.ReadAllBytes(replay));

    [Benchmark, BenchmarkCategory("Replay")]
    public Replay ReplaySafe() => ReplayFile.Read(replay);

    [Benchmark(Baseline = true), BenchmarkCategory("Settings")]
    public string SettingsPlain() => File.ReadAllText(settings);

    [Benchmark, BenchmarkCategory("Settings")]
    public string? SettingsSafe() => SafeFile.ReadText(settings, 256 * 1024);
}
