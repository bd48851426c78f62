using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Tests.OnlineViews;

namespace Chainline.Tests.EndToEnd;

/// <summary>
/// A service whose verifiers run elsewhere answers the upload 202 and judges the run later: the game asks
/// for the verdict until it has it and the results then show the seal, as for a run verified at once.
/// </summary>
public sealed class RunVerdictTests : IDisposable
{
    private readonly FakeLeaderboardService service = new() { RunStatus = 202, PendingVerdicts = 1 };
    private readonly Install install;

    public RunVerdictTests() => install = new Install(service.SettingsJson);

    public void Dispose()
    {
        install.Dispose();
        service.Dispose();
    }

    [Fact]
    public void A_queued_replay_is_asked_about_until_verified_and_the_results_show_the_seal()
    {
        install.Launch();
        install.UntilScene(MenuScene.NAME, 5f);
        install.Frames(1);
        install.Click("ButtonPlay");
        install.UntilScene(GameScene.NAME, 4f);
        GameManager game = install.Single<GameManager>();
        install.Until(() => game.initialized && !game.paused, 3f, "the game to run");
        game.GiveUp();
        install.Until(() => install.engine.UI.focusedField is not null, 3f, "the name prompt");
        install.Retype("Ann");
        install.Press(Key.Enter);
        ResultsPanel results = install.Single<ResultsPanel>();
        install.UntilAnswered(() => results.verified, "the replay's verdict");

        string own = install.engine.Device.deviceUniqueIdentifier;
        string hash = Assert.Single(service.Runs).Target.Split("replay=")[1].TrimEnd('&');
        // Asked where the game itself says (never where an answer points), once pending, then verified.
        Assert.Equal(Enumerable.Repeat($"/leaderboard/normal/runs/{own}/verdict?replay={hash}&", 2), service.Targets("GET", "/leaderboard/normal/runs/"));
        Assert.Empty(new RunVerdictPolls(install.dataDirectory, null).Awaiting);
        Assert.Contains(install.log.Entries, e => e.Message == RunUpload.AWAITING);
    }
}
