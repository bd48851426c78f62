using Chainline.Engine;

namespace Chainline.Online;

/// <summary>
/// The upload of one finished game's replay. It needs two things that come in either order: the score's
/// fate (answered, queued, or not sent at all) and the record's bytes (written a moment after the score
/// is sent). Once both are known it uploads, queues the replay behind its score, or lets it go. It never
/// touches the score's own submission.
/// </summary>
public sealed class RunUpload
{
    public const string UPLOADING = "Uploading the game's replay...";
    public const string VERIFIED = "Replay verified";
    public const string UPLOADED = "Replay uploaded";
    public const string AWAITING = "Replay uploaded, waiting for its verdict";
    public const string NOT_VERIFIED = "Replay not verified: ";
    public const string REFUSED = "Replay upload refused: ";
    public const string KEPT = "Replay upload failed, kept for later: ";

    private readonly GameEngine engine;
    private Func<byte[]>? packer;
    private Task<byte[]>? encoding;
    private byte[]? bytes;
    private Leaderboard? board;
    private LeaderboardScore? entry;
    private bool queued;

    public RunUpload(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    /// <summary>Called on the main thread with the entry as the service now has it, once the replay was verified.</summary>
    public Action<LeaderboardScore>? verified { get; set; }

    /// <summary>Called on the main thread when the service checked the replay and did not verify it.</summary>
    public Action? notVerified { get; set; }

    /// <summary>True once the upload was sent, queued or let go; nothing more happens then.</summary>
    public bool done { get; private set; }

    /// <summary>
    /// The finished record, as the way to pack it into its file's bytes; none when the game left no
    /// finished record. Packing takes a while for a long game, so it runs off the main thread, and only
    /// once the score is known to have gone or to be waiting.
    /// </summary>
    public void Recorded(Func<byte[]>? pack)
    {
        if (pack is null)
        {
            done = true;
            return;
        }
        packer = pack;
        Advance();
    }

    /// <summary>The service took the score: the replay follows it.</summary>
    public void Accepted(Leaderboard scoreBoard, LeaderboardScore sent)
    {
        board = scoreBoard;
        entry = sent;
        Advance();
    }

    /// <summary>The score waits in the queue: the replay waits behind it.</summary>
    public void Queued(Leaderboard scoreBoard, LeaderboardScore sent)
    {
        board = scoreBoard;
        entry = sent;
        queued = true;
        Advance();
    }

    /// <summary>The score was not sent or was refused (no address, no name, practice, a refusal): no replay goes.</summary>
    public void Abandon() => done = true;

    /// <summary>Picks up the bytes once they are made; the sender calls it every frame.</summary>
    internal void Poll()
    {
        if (done || encoding is not { IsCompleted: true } made)
        {
            return;
        }
        encoding = null;
        if (!made.IsCompletedSuccessfully)
        {
            engine.Log.Warning("The replay could not be made for its upload: " + made.Exception?.GetBaseException().Message);
            done = true;
            return;
        }
        bytes = made.Result;
        Advance();
    }

    private void Advance()
    {
        if (done || board is null || entry is null)
        {
            return;
        }
        if (bytes is null)
        {
            if (packer is { } pack && encoding is null)
            {
                packer = null;
                encoding = Task.Run(pack);
            }
            return;
        }
        done = true;
        SubmissionSender? sender = SubmissionSender.For(engine);
        if (queued)
        {
            sender?.QueueRun(board, entry, bytes, verified);
            return;
        }
        Leaderboard to = board;
        LeaderboardScore of = entry;
        byte[] replay = bytes;
        OrnabyAPI client = OrnabyAPI.GetInstance();
        if (!client.IsConfigured())
        {
            return;
        }
        engine.Log.Info(UPLOADING);
        client.UploadRun(to, of._uid, replay,
            answer => Answered(engine.Log, answer, verified,
                () => SubmissionSender.For(engine)?.AwaitVerdict(to, of._uid, OrnabyAPI.ReplayHash(replay), verified)),
            reason =>
            {
                if (Refused(engine.Log, reason))
                {
                    if (reason.StartsWith("422 ", StringComparison.Ordinal))
                    {
                        notVerified?.Invoke();
                    }
                    return;
                }
                engine.Log.Info(KEPT + reason);
                if (SubmissionSender.For(engine) is { } later && later.QueueRun(to, of, replay, verified))
                {
                    later.Defer();
                }
            });
    }

    /// <summary>Logs a 2xx answer and hands on the verified entry; a queued one (202, "pending") is to be asked about later.</summary>
    internal static void Answered(Log log, LeaderboardScoreResponse answer, Action<LeaderboardScore>? onVerified, Action? awaitVerdict = null)
    {
        if (answer.verdict == RunVerdictAnswer.PENDING)
        {
            log.Info(AWAITING);
            awaitVerdict?.Invoke();
            return;
        }
        if (answer.GetScore() is { verified: true } entry)
        {
            log.Info(VERIFIED);
            onVerified?.Invoke(entry);
            return;
        }
        log.Info(UPLOADED);
    }

    /// <summary>
    /// Whether a failure is final: a 422 (the service checked the run and did not verify it) or any other
    /// refusal of the upload itself. Sending it again would change nothing, so the reason is logged once.
    /// </summary>
    internal static bool Refused(Log log, string reason)
    {
        if (reason.StartsWith("422 ", StringComparison.Ordinal))
        {
            log.Info(NOT_VERIFIED + reason[4..]);
            return true;
        }
        if (PendingSubmissions.IsRefusal(reason))
        {
            log.Info(REFUSED + reason);
            return true;
        }
        return false;
    }
}
