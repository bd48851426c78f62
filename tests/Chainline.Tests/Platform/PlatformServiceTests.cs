/*
 * Tests two platform services against a real engine whose data directory is a temporary folder:
 * analytics written as one JSON object per line, and intermissions that report how a showing
 * ended. Analytics events go through JsonLinesAnalytics and are read back with ReadAll, or are
 * blocked on purpose so that the warning can be counted in the log sink. Intermissions are driven
 * by stepping the engine frame by frame until the callback delivers a result. The constructor
 * attaches the sink, and Dispose puts the clock back and removes the folder.
 */
using System.Text.Json;
using Chainline.Engine;
using Chainline.Platform;
using Chainline.Scenes;

namespace Chainline.Tests.Platform;

public sealed class PlatformServiceTests : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-platform-");
    private readonly GameEngine engine;
    private readonly CaptureSink log = new();

    public PlatformServiceTests()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = data.FullName });
        engine.Log.AddSink(log);
    }

    public void Dispose()
    {
        // The clock override is static and would outlive this instance, so it is cleared here even
        // for tests that never set it.
        WallClock.Override(null);
        data.Delete(true);
    }

    [Fact]
    public void AnalyticsEventsBecomeOneJsonLineEach()
    {
        // A fixed clock makes the event's time predictable, so the exact text can be compared
        // below.
        WallClock.Override(null, () => new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        var analytics = new JsonLinesAnalytics(data.FullName, engine.Log);
        analytics.CustomEvent("ScreenGame", new Dictionary<string, object?>
        {
            ["gameMode"] = "NORMAL",
            ["level"] = "Level 3",
            ["score"] = 1500,
            ["timeCounter"] = 42.5f,
            ["playedTime"] = float.NaN,
            ["note"] = "quote \" and\nnewline",
        });
        analytics.CustomEvent("ActionQuit", new Dictionary<string, object?>());

        JsonElement[] lines = [.. JsonLinesAnalytics.ReadAll(analytics.FilePath)];
        Assert.Equal(2, lines.Length);
        Assert.Equal("ScreenGame", lines[0].GetProperty("event").GetString());
        Assert.Equal("2026-12-23T10:00:00.0000000+00:00", lines[0].GetProperty("time").GetString());
        JsonElement values = lines[0].GetProperty("data");
        Assert.Equal(1500, values.GetProperty("score").GetInt32());
        Assert.Equal(42.5, values.GetProperty("timeCounter").GetDouble());
        // A value JSON cannot hold as a number is kept as text rather than breaking the line.
        Assert.Equal("NaN", values.GetProperty("playedTime").GetString());
        Assert.Equal("quote \" and\nnewline", values.GetProperty("note").GetString());
        Assert.Equal("ActionQuit", lines[1].GetProperty("event").GetString());
    }

    [Fact]
    public void AnalyticsThatCannotWriteWarnOnceAndStop()
    {
        // An ordinary file takes the path that analytics needs as its folder, so no event can be
        // written there. Two events follow, and only one warning may come of them.
        string blocked = Path.Combine(data.FullName, "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        var analytics = new JsonLinesAnalytics(blocked, engine.Log);
        analytics.CustomEvent("A", new Dictionary<string, object?>());
        analytics.CustomEvent("B", new Dictionary<string, object?>());
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Analytics are off", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, AdResult.Finished)]
    [InlineData(true, AdResult.Skipped)]
    public void IntermissionReportsFinishedOrSkipped(bool skip, AdResult expected)
    {
        var ads = new IntermissionAds(engine, enabled: true, placement => IntermissionScreen.Build(engine, placement));
        Assert.True(ads.isSupported);
        Assert.True(ads.IsReady("video"));
        var results = new List<AdResult>();
        // Shown under one placement and asked about under another: a running intermission makes
        // "video" unready too.
        ads.Show("rewardedVideo", results.Add);
        Assert.False(ads.IsReady("video"));
        engine.Step(1f / 60);
        if (skip)
        {
            GameObject canvas = engine.Objects.First(o => o.name == "Intermission");
            canvas.transform.Find("Skip")!.gameObject.GetComponent<UIButton>()!.Click();
        }
        else
        {
            // Real seconds, so a paused game (time scale 0) does not hold the intermission forever.
            engine.Time.timeScale = 0f;
            // The loop covers DURATION plus one second in steps of 1/60 and ends early once a
            // result arrives. If none comes, the loop still ends and Assert.Single fails instead
            // of the test hanging.
            for (int i = 0; i < 60 * (IntermissionAds.DURATION + 1) && results.Count == 0; i++)
            {
                engine.Step(1f / 60);
            }
        }
        engine.Step(1f / 60);
        Assert.Equal(expected, Assert.Single(results));
        Assert.DoesNotContain(engine.Objects, o => o.name == "Intermission" && !o.destroyed);
        Assert.True(ads.IsReady("video"));
    }

    [Fact]
    public void TurnedOffIntermissionIsNotSupportedAndFailsAShow()
    {
        var ads = new IntermissionAds(engine, enabled: false, placement => IntermissionScreen.Build(engine, placement));
        Assert.False(ads.isSupported);
        Assert.False(ads.IsReady("video"));
        AdResult? result = null;
        // No engine step follows, so the failure has to reach the callback before Show returns.
        ads.Show("video", r => result = r);
        Assert.Equal(AdResult.Failed, result);
    }
}
