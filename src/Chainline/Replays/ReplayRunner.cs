using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>
/// Plays a record again headless, in an engine of its own, and compares every score and level change
/// and the result with what the record claims. The run's engine carries its own session (the local
/// store, the chosen mode), so runs may go on side by side on several threads, and a caller playing a
/// game of its own finds that game current again, untouched, when the run returns.
/// </summary>
public static class ReplayRunner
{
    /// <summary>
    /// Plays the record again headless. <paramref name="cancel"/> stops it between two frames (a verifier
    /// thread over its budget), with an <see cref="OperationCanceledException"/>.
    /// </summary>
    public static ReplayCheck Run(Replay replay, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        DirectoryInfo data = Directory.CreateTempSubdirectory("chainline-replay-");
        try
        {
            // The run's engine is current only inside the run; the caller's flow keeps the engine it had.
            ReplayCheck? check = null;
            ExecutionContext.Run(ExecutionContext.Capture()!, _ => check = Play(replay, data.FullName, cancel), null);
            return check!;
        }
        finally
        {
            try
            {
                data.Delete(true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static ReplayCheck Play(Replay replay, string dataDirectory, CancellationToken cancel)
    {
        var engine = new GameEngine(new EngineOptions { seed = 0, dataDirectory = dataDirectory, language = "en" });
        var player = new ReplayPlayer(replay);
        string scene = ReplaySetup.Prepare(engine, replay, player, muted: true);
        engine.LoadSceneNow(scene);
        GameManager? manager = GameResults.Find(engine);
        if (manager is null)
        {
            return Failed("the game scene holds no game manager", replay);
        }

        var marks = new List<ReplayMark>();
        int score = 0, level = replay.start.level;
        int? over = null;
        while (!player.done && player.divergence is null)
        {
            cancel.ThrowIfCancellationRequested();
            engine.Step(0f);
            if (over is null && manager.IsOver)
            {
                over = player.played;
            }
            if (manager.score != score || manager.level != level)
            {
                score = manager.score;
                level = manager.level;
                marks.Add(new ReplayMark(player.played, score, level));
            }
        }
        player.Finish();
        engine.FrameSource = null;
        ReplayResult result = GameResults.Of(manager);
        string? mismatch = player.divergence
            ?? FirstMarkMismatch(replay.marks, marks)
            ?? (result == replay.result ? null : "the result is " + result + ", the record claims " + replay.result);
        return new ReplayCheck
        {
            result = result,
            marks = marks,
            divergence = player.divergence,
            frames = player.played,
            endFrame = over ?? player.played,
            matches = mismatch is null,
            mismatch = mismatch,
        };
    }

    private static string? FirstMarkMismatch(IReadOnlyList<ReplayMark> claimed, List<ReplayMark> seen)
    {
        int n = Math.Min(claimed.Count, seen.Count);
        for (int i = 0; i < n; i++)
        {
            if (claimed[i] != seen[i])
            {
                return "after frame " + seen[i].frame + " the game had score " + seen[i].score + " on level " + seen[i].level
                    + "; the record has score " + claimed[i].score + " on level " + claimed[i].level + " after frame " + claimed[i].frame;
            }
        }
        return claimed.Count == seen.Count ? null : "the game changed score or level " + seen.Count + " times; the record " + claimed.Count;
    }

    private static ReplayCheck Failed(string why, Replay replay) => new()
    {
        result = new ReplayResult { level = replay.start.level },
        marks = [],
        divergence = why,
        matches = false,
        mismatch = why,
    };
}
