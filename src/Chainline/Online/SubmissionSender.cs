using Chainline.Engine;

namespace Chainline.Online;

/// <summary>
/// Sends the queued scores again: at the start of the process and after any request that reached the
/// service, one at a time, oldest first, and no more than one every <see cref="MIN_INTERVAL"/> seconds so
/// a long queue never floods the service. Queued replay uploads follow at the same pace once no score is
/// waiting, each only after its own score has gone. It lives as long as its game, like the client, and
/// also sees each finished game's replay upload through (see <see cref="Track"/>).
/// </summary>
public sealed class SubmissionSender : ObjectInstance
{
    /// <summary>Seconds between two sends: three a minute at most.</summary>
    public const float MIN_INTERVAL = 20f;

    private static SubmissionSender? instance { get => GameSession.Current.sender; set => GameSession.Current.sender = value; }

    private readonly List<RunUpload> following = [];
    private readonly Dictionary<string, Action<LeaderboardScore>> verdictWatchers = new(StringComparer.Ordinal);
    private PendingSubmissions? queue;
    private PendingRuns? runs;
    private RunVerdictPolls? verdicts;
    private bool asking;
    private bool sending;
    private bool wanted;
    private double nextAllowed;

    /// <summary>The game's sender, or none before the first scene made it.</summary>
    public static SubmissionSender? Instance => instance is { destroyed: false } ? instance : null;

    /// <summary>The sender serving <paramref name="engine"/>, or none.</summary>
    public static SubmissionSender? For(GameEngine engine) => Instance is { } live && live.engine == engine ? live : null;

    /// <summary>The queue as the sender holds it (the game adds to this one, so both see the same file content).</summary>
    public PendingSubmissions Queue => queue ??= new PendingSubmissions(engine.Device.persistentDataPath, engine.Log);

    /// <summary>The replays waiting for their upload.</summary>
    public PendingRuns Runs => runs ??= new PendingRuns(engine.Device.persistentDataPath, engine.Log);

    /// <summary>The replays the service took for its verifiers, whose verdict the game asks for.</summary>
    public RunVerdictPolls Verdicts => verdicts ??= new RunVerdictPolls(engine.Device.persistentDataPath, engine.Log);

    /// <summary>Asks for the verdict of a replay the service answered 202, and hands its verified entry on while this process runs.</summary>
    public void AwaitVerdict(Leaderboard board, string uid, string replayHash, Action<LeaderboardScore>? onVerified)
    {
        ArgumentNullException.ThrowIfNull(board);
        Verdicts.Await(board.GetPath(), uid, replayHash, WallClock.UtcNow.UtcDateTime);
        if (onVerified is not null)
        {
            verdictWatchers[replayHash] = onVerified;
        }
    }

    /// <summary>Follows a game's replay upload until it is sent, queued or let go; it outlives the game's scene.</summary>
    public void Track(RunUpload upload)
    {
        ArgumentNullException.ThrowIfNull(upload);
        following.Add(upload);
    }

    /// <summary>
    /// Queues a game's replay and, while this process runs, hands its verified entry to
    /// <paramref name="onVerified"/> when the queued upload is verified (the results screen may still be up).
    /// </summary>
    public bool QueueRun(Leaderboard board, LeaderboardScore entry, byte[] replay, Action<LeaderboardScore>? onVerified)
    {
        if (!Runs.Enqueue(board, entry, replay))
        {
            return false;
        }
        if (onVerified is not null)
        {
            verdictWatchers[OrnabyAPI.ReplayHash(replay)] = onVerified;
        }
        return true;
    }

    /// <summary>Holds the next send back by a whole interval (after a busy or failing service).</summary>
    public void Defer() => nextAllowed = Math.Max(nextAllowed, engine.Time.unscaledTimeAsDouble + MIN_INTERVAL);

    protected override void Awake()
    {
        if (Instance is { } live && live.engine == engine)
        {
            engine.DestroyImmediate(gameObject);
            return;
        }
        // A sender left by an earlier engine of this process (tests, the bot) stops listening.
        if (instance is not null)
        {
            OrnabyAPI.requestSucceeded -= instance.OnRequestSucceeded;
        }
        instance = this;
        engine.DontDestroyOnLoad(gameObject);
        OrnabyAPI.requestSucceeded += OnRequestSucceeded;
        // The start of the process is one of the moments to try again.
        wanted = true;
    }

    protected override void OnDestroy()
    {
        OrnabyAPI.requestSucceeded -= OnRequestSucceeded;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void OnRequestSucceeded() => wanted = true;

    /// <summary>Queues a score whose submission failed and will be retried.</summary>
    public void Enqueue(Leaderboard board, LeaderboardScore entry) => Queue.Enqueue(board, entry);

    protected override void Update()
    {
        for (int i = following.Count - 1; i >= 0; i--)
        {
            following[i].Poll();
            if (following[i].done)
            {
                following.RemoveAt(i);
            }
        }
        AskVerdict();
        if (!wanted || sending || engine.Time.unscaledTimeAsDouble < nextAllowed || (Queue.Count == 0 && Runs.Count == 0))
        {
            return;
        }
        if (!OrnabyAPI.registered)
        {
            return;
        }
        OrnabyAPI client = OrnabyAPI.GetInstance();
        // With no address set up there is nowhere to send to; the scores wait for one.
        if (!client.IsConfigured())
        {
            wanted = false;
            return;
        }
        if (Queue.Count > 0)
        {
            SendScore(client, Queue.Oldest!);
            return;
        }
        if (Runs.NextSendable(Queue) is { } run)
        {
            SendRun(client, run);
        }
    }

    private void SendScore(OrnabyAPI client, PendingSubmission next)
    {
        sending = true;
        wanted = false;
        nextAllowed = engine.Time.unscaledTimeAsDouble + MIN_INTERVAL;
        engine.Log.Info("Sending a queued score (" + Queue.Count + " waiting)");
        client.SubmitScore(new Leaderboard(next.board), next.entry,
            _ =>
            {
                sending = false;
                Queue.Remove(next);
                engine.Log.Info("Queued score submitted successfully");
                // The service is back: carry on with the rest, at the allowed pace.
                wanted = true;
            },
            reason =>
            {
                sending = false;
                if (!PendingSubmissions.IsRefusal(reason))
                {
                    engine.Log.Info("Queued score still waiting: " + reason);
                    return;
                }
                // The service answered and refused this entry; sending it again would only be refused again.
                engine.Log.Warning("Queued score dropped, the leaderboard refused it: " + reason);
                Queue.Remove(next);
                wanted = true;
            });
    }

    private void SendRun(OrnabyAPI client, PendingRun run)
    {
        byte[]? bytes = Runs.ReadBytes(run);
        if (bytes is null)
        {
            // Nothing can be sent for it any more; the next one may go at once.
            engine.Log.Warning("Queued replay dropped, its file is missing or damaged: " + run.replay);
            Runs.Remove(run);
            return;
        }
        sending = true;
        wanted = false;
        nextAllowed = engine.Time.unscaledTimeAsDouble + MIN_INTERVAL;
        engine.Log.Info("Sending a queued replay (" + Runs.Count + " waiting)");
        client.UploadRun(new Leaderboard(run.board), run.uid, bytes,
            answer =>
            {
                sending = false;
                Runs.Remove(run);
                verdictWatchers.Remove(run.replay, out Action<LeaderboardScore>? watcher);
                RunUpload.Answered(engine.Log, answer, watcher, () => AwaitVerdict(new Leaderboard(run.board), run.uid, run.replay, watcher));
                wanted = true;
            },
            reason =>
            {
                sending = false;
                if (!RunUpload.Refused(engine.Log, reason))
                {
                    engine.Log.Info("Queued replay still waiting: " + reason);
                    return;
                }
                Runs.Remove(run);
                verdictWatchers.Remove(run.replay);
                wanted = true;
            });
    }

    /// <summary>Asks for the next due verdict, one at a time, at its own pace (the sends' interval does not hold it back).</summary>
    private void AskVerdict()
    {
        if (asking || !OrnabyAPI.registered || Verdicts.Awaiting.Count == 0)
        {
            return;
        }
        DateTime now = WallClock.UtcNow.UtcDateTime;
        if (Verdicts.Due(now) is not { } awaited)
        {
            return;
        }
        OrnabyAPI client = OrnabyAPI.GetInstance();
        if (!client.IsConfigured())
        {
            return;
        }
        asking = true;
        client.AskRunVerdict(new Leaderboard(awaited.board), awaited.uid, awaited.replay,
            answer =>
            {
                asking = false;
                switch (answer.verdict)
                {
                    case RunVerdictAnswer.VERIFIED:
                        Verdicts.Settle(awaited);
                        verdictWatchers.Remove(awaited.replay, out Action<LeaderboardScore>? watcher);
                        engine.Log.Info(RunUpload.VERIFIED);
                        if (answer.score is { } entry)
                        {
                            watcher?.Invoke(entry);
                        }
                        break;
                    case RunVerdictAnswer.REFUSED:
                        Verdicts.Settle(awaited);
                        verdictWatchers.Remove(awaited.replay);
                        engine.Log.Info(RunUpload.NOT_VERIFIED + (answer.reason ?? ""));
                        break;
                    default:
                        Verdicts.AskLater(awaited, WallClock.UtcNow.UtcDateTime);
                        break;
                }
            },
            reason =>
            {
                asking = false;
                // Unknown to the service (long forgotten, or a service that keeps no verdicts): nothing to wait for.
                if (reason.StartsWith("404 ", StringComparison.Ordinal))
                {
                    Verdicts.Settle(awaited);
                    verdictWatchers.Remove(awaited.replay);
                    return;
                }
                Verdicts.AskLater(awaited, WallClock.UtcNow.UtcDateTime);
            });
    }
}
