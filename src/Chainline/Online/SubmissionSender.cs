using Chainline.Engine;

namespace Chainline.Online;

/// <summary>
/// Sends the queued scores again: at the start of the process and after any request that reached the
/// service, one at a time, oldest first, and no more than one every <see cref="MIN_INTERVAL"/> seconds so
/// a long queue never floods the service. It lives for the whole process, like the client.
/// </summary>
public sealed class SubmissionSender : ObjectInstance
{
    /// <summary>Seconds between two sends: three a minute at most.</summary>
    public const float MIN_INTERVAL = 20f;

    private static SubmissionSender? instance;

    private SubmissionQueue? queue;
    private bool sending;
    private bool wanted;
    private double nextAllowed;

    /// <summary>The process's sender, or none before the first scene made it.</summary>
    public static SubmissionSender? Instance => instance is { destroyed: false } ? instance : null;

    /// <summary>The sender serving <paramref name="engine"/>, or none.</summary>
    public static SubmissionSender? For(GameEngine engine) => Instance is { } live && live.engine == engine ? live : null;

    /// <summary>The queue as the sender holds it (the game adds to this one, so both see the same file content).</summary>
    public SubmissionQueue Queue => queue ??= new SubmissionQueue(engine.Device.persistentDataPath, engine.Log);

    internal static void ClearRegistration() => instance = null;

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
        if (!wanted || sending || Queue.Count == 0 || engine.Time.unscaledTimeAsDouble < nextAllowed)
        {
            return;
        }
        if (!OrnabyAPI.registered)
        {
            return;
        }
        PendingSubmission next = Queue.Oldest!;
        OrnabyAPI client = OrnabyAPI.GetInstance();
        // With no address set up there is nowhere to send to; the scores wait for one.
        if (!client.IsConfigured())
        {
            wanted = false;
            return;
        }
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
                if (!SubmissionQueue.IsRefusal(reason))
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
}
