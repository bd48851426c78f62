using Chainline.Online;
using Chainline.Replays;

namespace Chainline.Gameplay;

// A submitted game's replay goes to the service after its score, so the service can play it again and
// mark the entry verified; the results screen then says so.
public sealed partial class GameManager
{
    private RunUpload? runUpload;

    /// <summary>
    /// At the end of a ranked game: the record, once written (a moment after the score is sent), is
    /// also made into the bytes of an upload that waits for the score's answer. Nothing is uploaded for a
    /// game watched again, where no sender runs, or where no leaderboard is set up.
    /// </summary>
    private void PrepareRunUpload()
    {
        if (engine.FrameSource is not ReplayRecorder { replay: null } recorder || SubmissionSender.For(engine) is not { } sender
            || !OrnabyAPI.registered || !OrnabyAPI.GetInstance().IsConfigured())
        {
            return;
        }
        var upload = new RunUpload(engine) { verified = RunVerified, notVerified = RunNotVerified };
        sender.Track(upload);
        Action<Replay>? keep = recorder.finished;
        recorder.finished = replay =>
        {
            keep?.Invoke(replay);
            // Packed the way the kept file is, so the service gets the same bytes.
            upload.Recorded(replay.result.outcome == ReplayOutcome.Finished ? () => ReplayCodec.Encode(replay) : null);
        };
        runUpload = upload;
    }

    /// <summary>The service played the game again and did not find the claimed result: the entry stays, unverified.</summary>
    private void RunNotVerified()
    {
        if (!destroyed && results is not null)
        {
            results.SetUnverified();
        }
    }

    /// <summary>The service played the game again and found the same result: the screen says so and its rows show the badge.</summary>
    private void RunVerified(LeaderboardScore entry)
    {
        if (destroyed || results is null)
        {
            return;
        }
        results.SetVerified();
        OrnabyAPI.GetInstance().ReadLeaderboardNeighbours(ScoreBoard(), 5,
            list =>
            {
                if (!destroyed && list.GetScores().Count > 0)
                {
                    results.ShowOnlineRank(list.GetScores());
                }
            },
            reason => engine.Log.Info("No online rank to show: " + reason));
    }
}
