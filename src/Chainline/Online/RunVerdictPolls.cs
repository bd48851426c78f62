using System.Globalization;
using Chainline.Engine;
using Chainline.Shell.Records;

namespace Chainline.Online;

/// <summary>
/// Replays the service took for its verifiers and has not judged yet. The game asks for each one's
/// verdict now and then, waiting twice as long after each pending answer (from a few seconds up to ten
/// minutes), and gives up after <see cref="MAX_ASKS"/> asks or <see cref="GIVE_UP_AFTER"/>: the service
/// forgets verdicts after a week. Listed in "run-verdicts.json" and written at every change, so a game
/// closed meanwhile asks again at its next start.
/// </summary>
public sealed class RunVerdictPolls
{
    public const string FILE_NAME = "run-verdicts.json";

    /// <summary>More than this many drops the oldest: each is only a seal on a row, not the score itself.</summary>
    public const int MAX_AWAITED = 20;

    public const int MAX_ASKS = 30;

    public static readonly TimeSpan FIRST_WAIT = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan LONGEST_WAIT = TimeSpan.FromMinutes(10);

    public static readonly TimeSpan GIVE_UP_AFTER = TimeSpan.FromDays(7);

    private readonly string path;
    private readonly Log? log;
    private readonly AwaitedVerdictFile file;

    public RunVerdictPolls(string dataDirectory, Log? log)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        this.log = log;
        file = DataFile.Read(path, VerdictJson.Default.AwaitedVerdictFile, log, f => f.awaiting is not null && f.awaiting.All(IsValid))
            ?? new AwaitedVerdictFile();
    }

    public IReadOnlyList<AwaitedVerdict> Awaiting => file.awaiting;

    /// <summary>Starts asking for the verdict of a replay the service answered 202; the same replay twice is asked for once.</summary>
    public void Await(string board, string uid, string replayHash, DateTime now)
    {
        if (file.awaiting.Any(a => a.replay == replayHash && a.uid == uid && a.board == board))
        {
            return;
        }
        file.awaiting.Add(new AwaitedVerdict { board = board, uid = uid, replay = replayHash, sent = now, nextAsk = now + FIRST_WAIT });
        while (file.awaiting.Count > MAX_AWAITED)
        {
            file.awaiting.RemoveAt(0);
        }
        Write();
    }

    /// <summary>The one to ask for now, if any; those past their cap are dropped on the way.</summary>
    public AwaitedVerdict? Due(DateTime now)
    {
        int expired = file.awaiting.RemoveAll(a => a.asks >= MAX_ASKS || now - a.sent > GIVE_UP_AFTER);
        if (expired > 0)
        {
            log?.Info(expired.ToString(CultureInfo.InvariantCulture) + " replay verdict(s) given up, the service did not give them in time");
            Write();
        }
        return file.awaiting.FirstOrDefault(a => a.nextAsk <= now);
    }

    /// <summary>Still pending, or the service was not reached: ask again later, twice as late as last time.</summary>
    public void AskLater(AwaitedVerdict awaited, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(awaited);
        awaited.asks++;
        double seconds = Math.Min(LONGEST_WAIT.TotalSeconds, FIRST_WAIT.TotalSeconds * Math.Pow(2, awaited.asks));
        awaited.nextAsk = now + TimeSpan.FromSeconds(seconds);
        Write();
    }

    /// <summary>Judged, or unknown to the service: nothing more to ask.</summary>
    public void Settle(AwaitedVerdict awaited)
    {
        if (file.awaiting.Remove(awaited))
        {
            Write();
        }
    }

    private void Write()
    {
        if (file.awaiting.Count == 0 && !File.Exists(path))
        {
            return;
        }
        DataFile.Write(path, file, VerdictJson.Default.AwaitedVerdictFile, log);
    }

    // The board, device and hash become part of a request: a file edited by hand may name nothing else.
    private static bool IsValid(AwaitedVerdict? a) =>
        a is not null && PendingSubmissions.IsBoardName(a.board) && PendingRuns.IsHash(a.replay)
        && !string.IsNullOrEmpty(a.uid) && a.uid.Length <= 256 && a.asks >= 0;
}

/// <summary>A replay whose verdict the game waits for: where it went, and when to ask next.</summary>
public sealed class AwaitedVerdict
{
    public string board = "";

    public string uid = "";

    /// <summary>SHA-256 of the replay's bytes as uploaded, 64 lower-case hex digits.</summary>
    public string replay = "";

    /// <summary>When the service took it, UTC.</summary>
    public DateTime sent;

    /// <summary>When to ask next, UTC.</summary>
    public DateTime nextAsk;

    /// <summary>How often it was asked for and still pending (or the service was not reached).</summary>
    public int asks;
}

/// <summary>The file of awaited verdicts, oldest first.</summary>
public sealed class AwaitedVerdictFile
{
    public int version = 1;

    public List<AwaitedVerdict> awaiting = [];
}
