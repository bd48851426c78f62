using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>
/// A service whose boards hold names of many scripts and names built to break a page: markup, scripts
/// that would rename the page or add an element if they ever ran, very long text, right-to-left text,
/// emoji. They go straight into the store, past the checks of a submission, as old or hand-edited
/// entries would.
/// </summary>
public sealed class FilledBoards : IAsyncLifetime
{
    public const string Today = "2026-03-14";
    public const string Yesterday = "2026-03-13";

    /// <summary>Hostile names, best first on the normal board.</summary>
    public static readonly string[] Hostile =
    [
        "<script>document.title='pwned'</script>",
        "\"><img src=x onerror=\"document.title='pwned'\">",
        "'><svg onload=alert(1)>",
        "</th></tr></table><h1 id=injected>x</h1>",
        "&lt;b&gt; & &amp;",
        "\u202Egnp.exe\u202C Bob",
        new string('W', 300),
    ];

    /// <summary>Names of many scripts, after the hostile ones.</summary>
    public static readonly string[] Scripts =
    [
        "حسن المصري", "דוד כהן", "王小明", "さくら", "김민준", "अनुज शर्मा", "สมชาย", "Γιώργος", "Дмитрий", "Zoë Ñandú", "🦊 Fox 🎮", "Ana",
    ];

    public const int NormalEntries = 120;

    /// <summary>
    /// The runs kept, by board and device. Offered: the verified normal rows but n3 (verified, no run kept)
    /// and n6 (its kept run is of a lower score than the row's), and t3 on the trial. Not offered: n1's,
    /// kept for an entry that is not verified.
    /// </summary>
    public static readonly IReadOnlyDictionary<(string Board, string Uid), byte[]> Runs = MakeRuns();

    public static readonly (string Board, string Uid)[] Offered =
        [("normal", "n0"), ("normal", "n9"), ("normal", "n12"), ("normal", "n15"), ("normal", "n18"), ("timetrial", "t3")];

    public ServiceHarness Service { get; private set; } = null!;

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    public async Task InitializeAsync()
    {
        Service = await ServiceHarness.StartAsync();
        await FillAsync(Service.Store, Service.Clock.GetUtcNow());
    }

    /// <summary>Fills a store with the boards above, entries and runs, the same way whatever the store.</summary>
    public static async Task FillAsync(ILeaderboardStore store, DateTimeOffset at)
    {
        string[] named = [.. Hostile, .. Scripts];
        for (int i = 0; i < NormalEntries; i++)
        {
            string name = i < named.Length ? named[i] : "Player " + i;
            await store.SubmitAsync("normal", new ScoreSubmission("n" + i, name, 1_000_000 - i * 1000, 300f, 5 + i % 9, "dev", at.AddSeconds(-i * 3600)), default);
        }
        // Every third of the best is verified.
        for (int i = 0; i < named.Length; i += 3)
        {
            await store.MarkVerifiedAsync("normal", "n" + i, 1_000_000 - i * 1000, "run" + i, default);
        }
        // Time trials: levels 1, 2 and 7, the scores the negated milliseconds.
        foreach ((string uid, string name, int level, int ms) in ((string, string, int, int)[])
            [("t1", "Ana", 1, 12_345), ("t2", "حسن", 7, 83_456), ("t3", "<b>bold</b>", 7, 61_000), ("t4", "王小明", 2, 30_010), ("t5", "Bea", 7, 95_500)])
        {
            await store.SubmitAsync("timetrial", new ScoreSubmission(uid, name, -ms, ms / 1000f, level, "dev", at), default);
        }
        await store.SubmitAsync("daily-" + Today, new ScoreSubmission("d1", "Today's best", 5000, 60f, 3, "dev", at), default);
        await store.SubmitAsync("daily-" + Yesterday, new ScoreSubmission("d2", "Yesterday's best", 4000, 60f, 3, "dev", at.AddDays(-1)), default);
        await store.MarkVerifiedAsync("timetrial", "t3", -61_000, "run-t3", default);
        var runs = (IRunStore)store;
        foreach (((string board, string uid), byte[] bytes) in Runs)
        {
            int score = board == "timetrial" ? -61_000 : 1_000_000 - int.Parse(uid[1..], System.Globalization.CultureInfo.InvariantCulture) * 1000;
            await runs.KeepRunAsync(board, uid, uid == "n6" ? score - 5000 : score, Sha256(bytes), bytes, default);
        }
    }

    private static Dictionary<(string, string), byte[]> MakeRuns()
    {
        var random = new Random(24);
        var runs = new Dictionary<(string, string), byte[]>();
        foreach ((string board, string uid) in ((string, string)[])[("normal", "n0"), ("normal", "n1"), ("normal", "n6"), ("normal", "n9"), ("normal", "n12"), ("normal", "n15"), ("normal", "n18"), ("timetrial", "t3")])
        {
            // Every byte value, the zero and the high ones above all, so a download that changed any is caught.
            byte[] bytes = new byte[3000 + random.Next(2000)];
            random.NextBytes(bytes);
            bytes[0] = 0;
            bytes[^1] = 0xFF;
            runs[(board, uid)] = bytes;
        }
        return runs;
    }

    public async Task DisposeAsync() => await Service.DisposeAsync();
}
