using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>Reads a game's result off its manager, the same way while recording and while replaying.</summary>
internal static class GameResults
{
    public static ReplayResult Of(GameManager manager)
    {
        ReplayOutcome outcome = !manager.IsOver
            ? ReplayOutcome.Unfinished
            // A game that ended for good stores its record at once; one quit from the pause menu stores none.
            : manager.stats is not null && ReferenceEquals(Persistence.GetLastGameStats(), manager.stats)
                ? ReplayOutcome.Finished
                : ReplayOutcome.Quit;
        return new ReplayResult
        {
            outcome = outcome,
            score = manager.score,
            level = manager.level,
            time = manager.GetTime(),
            linesCleared = manager.tally.linesCleared,
            longestChain = manager.tally.longestChain,
            cellsDestroyed = manager.stats?.totalCellsDestroyed ?? 0,
            itemsConsumed = manager.stats?.totalItemsConsumed ?? 0,
            rankScore = manager.BuildScoreEntry().score,
        };
    }

    public static GameManager? Find(GameEngine engine)
    {
        foreach (GameObject go in engine.Objects)
        {
            if (go.GetComponent<GameManager>() is { destroyed: false } m)
            {
                return m;
            }
        }
        return null;
    }
}
