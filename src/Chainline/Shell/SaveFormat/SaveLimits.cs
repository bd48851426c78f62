using Chainline.Gameplay;

namespace Chainline.Shell.SaveFormat;

/// <summary>
/// The values a real game can leave in its statistics. Restore refuses anything outside them, so a
/// damaged or hand-made save cannot show an impossible best score or open the time trial up to a level
/// no one reached.
/// </summary>
internal static class SaveLimits
{
    /// <summary>
    /// The level whose completion bonus stops growing: a level change scores min(level, this) times
    /// <see cref="GameManager.SCORE_PER_LEVEL"/>, as the game manager's level change does.
    /// </summary>
    public const int LEVEL_BONUS_GROWS_UNTIL = 16;

    /// <summary>
    /// The largest clock value, in seconds, a save can hold. Every time in a record is read from the game
    /// clock, which starts at zero with the application, or is a difference of two such readings (so a
    /// rounding error can take it a hair below zero); this bound is more than thirty years of one run.
    /// </summary>
    public const float MAX_TIME_SECONDS = 1e9f;

    /// <summary>
    /// The highest level a game can close: 16 785. A game starts at level 1 (a time trial at a level
    /// already closed in a normal game), each level change adds at least its completion bonus (the bonus
    /// multiplier only adds more), scores never fall, and a level's record keeps the game's total when
    /// it closed. Closing a level therefore means the bonuses of all the levels before it were scored,
    /// and past this level their sum no longer fits the whole number a score is kept in. The same
    /// bound caps how many level records a game has, one per level it started.
    /// </summary>
    public static readonly int MAX_LEVEL = HighestLevelWithinScore();

    private static int HighestLevelWithinScore()
    {
        long bonuses = 0;
        for (int level = 1; ; level++)
        {
            bonuses += (long)Math.Min(level, LEVEL_BONUS_GROWS_UNTIL) * GameManager.SCORE_PER_LEVEL;
            if (bonuses > int.MaxValue)
            {
                // Leaving this level would overflow the score, so it is the last one a game can close.
                return level;
            }
        }
    }
}
