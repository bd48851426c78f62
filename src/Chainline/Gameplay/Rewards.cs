using Chainline.Board;
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Gameplay;

/// <summary>Decides whether a timed-out game comes close enough to the stored bests to offer extra time.</summary>
public static class Rewards
{
    /// <summary>The reward dialog's message key for this game, or none when no reward is offered.</summary>
    public static string? CalculateRewardMessage(GameStats stats, int level, int score, XY gridSize)
    {
        Log? log = GameEngine.Current?.Log;
        // Pauses are already left out of the total time, so they are deducted twice here; kept as the
        // rule has always been, since players' expectations of when an offer appears rest on it.
        float played = stats.GetTotalTime() - stats.GetTotalPauseTime();
        if (played < GameManager.MINIMUM_TIME_FOR_ADS)
        {
            log?.Info("Rewards: Minimum time for rewards no reached");
            return null;
        }
        GameStats? bestLevel = Persistence.GetHigLevelGameStats();
        GameStats? bestScore = Persistence.GetHighScoreGameStats();
        if (bestLevel is null || bestScore is null)
        {
            log?.Info("Rewards: No previous scores to compare");
            return null;
        }
        int l = bestLevel.GetMaxLevel();
        if (level == l)
        {
            return score > bestScore.GetMaxScore() ? "gameui_reward_local_beat" : "gameui_reward_local_almostbeat";
        }
        if (level > l)
        {
            return "gameui_reward_local_beat";
        }
        if (level == l - 1)
        {
            return "gameui_reward_local_default";
        }
        if (level >= 5 && (gridSize.x * gridSize.y <= 16 || level >= 12))
        {
            return "gameui_reward_local_default";
        }
        log?.Info("Rewards: No enough close to your latest score");
        return null;
    }
}
