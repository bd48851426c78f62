/*
 * Runs the menu against a scripted local HTTP server that answers successfully but lists no
 * scores, and checks that the score area falls back to the best local result.
 */
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Shell;
using Chainline.Tests.Online;

namespace Chainline.Tests.Shell;

/// <summary>The menu's score area when the service answers, but with nobody around the player.</summary>
public sealed class MenuScoreAreaTests
{
    /// <summary>
    /// An empty list and a null one must be treated alike.
    /// </summary>
    [Theory]
    [InlineData("{\"scores\":[]}")]
    [InlineData("{\"scores\":null}")]
    public void An_empty_neighbourhood_shows_the_best_local_result_as_a_failed_one_does(string answer)
    {
        using ScriptedHttpServer server = ScriptedHttpServer.Answering(200, "OK", answer);
        using var world = new ShellWorld(settingsJson: "{ \"leaderboardUrl\": \"" + server.BaseUrl + "\", \"leaderboardClient\": \"c\", \"leaderboardSecret\": \"s\" }");
        Persistence.SetLastGameStats(world.Game(GameMode.NORMAL, 4, 31000));
        // Drops the last game from memory but not from the save, so the menu asks the service and
        // still has a best result to fall back on.
        Persistence.Clear();
        MainMenu menu = world.LoadMenu();
        world.Frames(1);
        UIText last = world.Find("MainMenu").Find("Menu/GroupScore/LastScoreLocal")!.gameObject.GetComponent<UIText>()!;
        LeaderboardList strip = world.Find("MainMenu").Find("Menu/GroupScore/OnlinePosition")!.gameObject.GetComponent<LeaderboardList>()!;
        // While the answer is awaited the strip is shown; it gives way to the local line later.
        Assert.True(strip.gameObject.activeSelfFlag);

        world.StepUntil(() => !server.Requests.IsEmpty && last.gameObject.activeSelfFlag, "the menu never fell back to the best result");

        // The neighbourhood is asked once; the daily panel reads today's board beside it.
        Assert.Single(server.Requests, r => r.Target.Contains("/around", StringComparison.Ordinal));
        Assert.False(strip.gameObject.activeSelfFlag);
        Assert.False(menu.showingLastScore);
        Assert.Equal("Your best: 31,000 points · Level 4", last.text);
        // An empty answer is not a failed request, so the warning for failures must not appear.
        Assert.DoesNotContain(world.log.Messages(LogLevel.Warning), m => m.StartsWith("Couldn't retrieve", StringComparison.Ordinal));
    }
}
