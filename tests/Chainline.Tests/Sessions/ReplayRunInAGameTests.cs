using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Shell;
using Chainline.Testing.Bot;

namespace Chainline.Tests.Sessions;

/// <summary>A record checked from inside a running game leaves that game current and its state as it was.</summary>
public sealed class ReplayRunInAGameTests
{
    [Fact]
    public void A_check_run_from_a_game_hands_the_game_back_untouched()
    {
        Replay record = BotGame.Play(GameMode.TIME_TRIAL, 4).replay!;
        using var game = new HeadlessGame(language: "en");
        Persistence.SetPlayerName("Ann");
        MainMenu.choosenLevel = 7;

        ReplayCheck check = ReplayRunner.Run(record);

        Assert.True(check.matches);
        Assert.Same(game.engine, GameEngine.Current);
        Assert.Equal(("Ann", 7, false), (Persistence.GetPlayerName(), MainMenu.choosenLevel, Persistence.HasData()));
    }
}
