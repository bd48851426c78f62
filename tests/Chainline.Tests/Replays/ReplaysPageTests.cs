using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Shell;
using Chainline.Testing.Bot;
using Chainline.Tests.Shell;

namespace Chainline.Tests.Replays;

/// <summary>The statistics page's replay list: what it lists, and Watch and Export from it.</summary>
public sealed class ReplaysPageTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheShownModesBestAndTheLastGamesAreListedAndEachCanBeWatchedAndExported()
    {
        string folder = Path.Combine(world.dataDirectory, ReplayLibrary.FOLDER);
        Directory.CreateDirectory(folder);
        byte[] trial = ReplayCodec.Encode(BotGame.Play(GameMode.TIME_TRIAL, 3).replay!);
        // The bot game ran in an engine of its own; the menu's is the current one again.
        world.engine.MakeCurrent();
        byte[] normal = ReplayCodec.Encode(ReplayCodecTests.Sample(60) with { start = ReplayCodecTests.Sample(1).start with { mode = GameMode.NORMAL, daily = null } });
        File.WriteAllBytes(ReplayLibrary.BestPath(folder, GameMode.TIME_TRIAL), trial);
        File.WriteAllBytes(ReplayLibrary.BestPath(folder, GameMode.NORMAL), normal);
        File.WriteAllBytes(Path.Combine(folder, "recent-20261223-101500-000-time-trial.replay"), trial);
        File.WriteAllBytes(Path.Combine(folder, "recent-20261223-111500-000-normal.replay"), normal);
        File.WriteAllBytes(Path.Combine(folder, "recent-20261223-121500-000-normal.replay"), normal[..30]);

        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        menu.ShowStatistics();
        world.Seconds(0.8f);
        StatisticsPage stats = world.Find("Statistics").gameObject.GetComponent<StatisticsPage>()!;
        stats.ShowMode(1);
        world.Find("StatsReplays").gameObject.GetComponent<UIButton>()!.Click();
        world.Seconds(0.8f);
        ReplaysPage page = stats.replays!;

        // The time trial's best, then the last games newest first; the damaged one is left out with one
        // warning, and the last time trial, which is the best game itself, is listed once, on the best row.
        Assert.True(page.show);
        Assert.Equal(["best-time-trial", "recent-20261223-111500-000-normal"],
            page.shown.Select(e => Path.GetFileNameWithoutExtension(e.path)));
        Assert.Equal("Best, also recent · Time trial", page.titles[0].text);
        Assert.StartsWith("1,200 · ", page.details[1].text, StringComparison.Ordinal);
        Assert.False(page.rows[2].activeSelfFlag);
        Assert.Single(world.log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("121500", StringComparison.Ordinal));

        page.Export(1);
        string exported = Assert.Single(Directory.GetFiles(Path.Combine(world.dataDirectory, ReplayExport.FOLDER)));
        Assert.Equal(normal, File.ReadAllBytes(exported));
        Assert.StartsWith("Saved to ", page.messageText!.text, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(exported), page.messageText.text, StringComparison.Ordinal);

        page.Watch(0);
        ReplayWatch watch = Assert.IsType<ReplayWatch>(ReplayWatch.current);
        watch.Advance(1f / 60f);
        watch.controls.PressBack();
        watch.Advance(1f / 60f);
        Assert.Null(ReplayWatch.current);
        // Back on the list as it was; Escape then closes the list, and the page after it.
        Assert.True(page.show);
        world.engine.Input.PressBack();
        world.Seconds(0.5f);
        Assert.False(page.show);
        Assert.True(stats.show);
    }
}
