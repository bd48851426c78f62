/*
 * Checks the reads behind the web page: entry counts, days with a challenge, and the time trial by
 * level. The abstract class holds the shared tests, which write through Store and read back
 * through the ILeaderboardPages side of the same object, then ask VerifiedOnly the same and expect
 * only entries marked verified. Each subclass supplies both stores on the same data, SQLite by one
 * database file and Redis by one key prefix. The Redis subclass adds a test of a board whose level
 * sets are missing and have to be built from its entries.
 */
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>The web page's reads, against SQLite and Redis alike.</summary>
public abstract class StorePagesContract
{
    /// <summary>
    /// Submissions made through the helper all carry this moment, so equal scores can be ordered
    /// only by arrival, not by time.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    protected abstract ILeaderboardStore Store { get; }

    /// <summary>A second store on the same entries whose lists hold verified entries only.</summary>
    protected abstract ILeaderboardStore VerifiedOnly { get; }

    /// <summary>
    /// A store that does not implement ILeaderboardPages fails here with an InvalidCastException.
    /// </summary>
    private ILeaderboardPages Pages => (ILeaderboardPages)Store;

    private Task<RankedEntry> Submit(string board, string uid, int score, int level = 1) =>
        Store.SubmitAsync(board, new ScoreSubmission(uid, uid, score, 1f, level, "dev", Start), default);

    [SkippableFact]
    public async Task Boards_are_counted_as_their_lists_hold_them()
    {
        await Submit("normal", "a", 10);
        await Submit("normal", "b", 20);
        // This improves a's entry and adds none, so the board counts two devices, not three
        // submissions.
        await Submit("normal", "a", 30);
        await Submit("timetrial", "a", -5000);
        await Store.MarkVerifiedAsync("normal", "b", 20, "run-b", default);

        Assert.Equal(2, await Pages.CountAsync("normal", default));
        Assert.Equal(1, await Pages.CountAsync("timetrial", default));
        // A board nobody has submitted to counts zero and is no error.
        Assert.Equal(0, await Pages.CountAsync("daily-2026-03-14", default));
        Assert.Equal(1, await ((ILeaderboardPages)VerifiedOnly).CountAsync("normal", default));
        Assert.Equal(0, await ((ILeaderboardPages)VerifiedOnly).CountAsync("timetrial", default));
    }

    [SkippableFact]
    public async Task Days_with_a_challenge_are_listed_latest_first_within_the_span()
    {
        // The span read below is 10 to 14 March with both ends included, so 1 March and 1 April
        // fall outside it on either side.
        foreach (string day in (string[])["2026-03-01", "2026-03-10", "2026-03-12", "2026-03-14", "2026-04-01"])
        {
            await Submit("daily-" + day, "a", 100);
        }
        await Submit("daily-2026-03-11", "b", 100);
        await Store.MarkVerifiedAsync("daily-2026-03-11", "b", 100, "run-b", default);
        // A board that is not a daily one must not turn up among the days.
        await Submit("normal", "a", 100);

        IReadOnlyList<DateOnly> days = await Pages.DailyDaysAsync(new DateOnly(2026, 3, 10), new DateOnly(2026, 3, 14), default);
        // The whole of March is asked for, but only the board of the 11th holds a verified entry.
        IReadOnlyList<DateOnly> verified = await ((ILeaderboardPages)VerifiedOnly).DailyDaysAsync(new DateOnly(2026, 3, 1), new DateOnly(2026, 3, 31), default);

        Assert.Equal([new(2026, 3, 14), new(2026, 3, 12), new(2026, 3, 11), new(2026, 3, 10)], days);
        Assert.Equal([new DateOnly(2026, 3, 11)], verified);
        // A span that starts after its end is answered with an empty list.
        Assert.Empty(await Pages.DailyDaysAsync(new DateOnly(2026, 3, 14), new DateOnly(2026, 3, 10), default));
    }

    [SkippableFact]
    public async Task The_time_trial_by_level_keeps_the_boards_order_within_each_level()
    {
        // Level 7: fast, tie (reached later), slow; level 2 between them; a normal entry of level 7 is no trial.
        await Submit("timetrial", "seven-fast", -10_000, level: 7);
        // On the whole board this falls between level 7's -10,000 and -40,000, so positions within
        // level 7 must be counted without it.
        await Submit("timetrial", "two", -11_000, level: 2);
        await Submit("timetrial", "seven-tie", -10_000, level: 7);
        await Submit("timetrial", "seven-slow", -40_000, level: 7);
        await Submit("normal", "seven-normal", 5, level: 7);
        // A better time moves the device within its level, and a better time at another level moves it there.
        await Submit("timetrial", "mover", -50_000, level: 7);
        // -9,000 beats -50,000, so the device's one entry now belongs to level 4 and must be gone
        // from level 7.
        await Submit("timetrial", "mover", -9_000, level: 4);
        await Store.MarkVerifiedAsync("timetrial", "seven-tie", -10_000, "run-tie", default);

        Assert.Equal([2, 4, 7], await Pages.TrialLevelsAsync(default));
        Assert.Equal("1:seven-fast 2:seven-tie 3:seven-slow", Ranks(await Pages.ReadTrialLevelAsync(7, 0, 10, default)));
        // Offset 1 with limit 1 returns position 2: positions count from the top of the level, not
        // from the start of the page.
        Assert.Equal("2:seven-tie", Ranks(await Pages.ReadTrialLevelAsync(7, 1, 1, default)));
        // Offset 3 is just past the level's three entries, and the next check asks for a level
        // without entries; both give an empty list.
        Assert.Equal("", Ranks(await Pages.ReadTrialLevelAsync(7, 3, 10, default)));
        Assert.Equal("", Ranks(await Pages.ReadTrialLevelAsync(3, 0, 10, default)));
        var verified = (ILeaderboardPages)VerifiedOnly;
        Assert.Equal([7], await verified.TrialLevelsAsync(default));
        // seven-tie moves up from position 2 to 1, because the unverified seven-fast does not
        // count here.
        Assert.Equal("1:seven-tie", Ranks(await verified.ReadTrialLevelAsync(7, 0, 10, default)));
    }

    private static string Ranks(IReadOnlyList<RankedEntry> entries) => string.Join(" ", entries.Select(e => $"{e.Position}:{e.Uid}"));
}

public sealed class SqliteStorePagesTests : StorePagesContract, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-pages-").FullName;
    private readonly SqliteLeaderboardStore store;
    private SqliteLeaderboardStore? verifiedOnly;

    public SqliteStorePagesTests() => store = new SqliteLeaderboardStore(Path.Combine(folder, "lb.db"), fullSync: false);

    protected override ILeaderboardStore Store => store;

    protected override ILeaderboardStore VerifiedOnly => verifiedOnly ??= new SqliteLeaderboardStore(Path.Combine(folder, "lb.db"), fullSync: false, rankVerifiedOnly: true);

    public void Dispose()
    {
        verifiedOnly?.Dispose();
        store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

[Collection(RedisTestGroup.Name)]
public sealed class RedisStorePagesTests(RedisFixture redis) : StorePagesContract, IDisposable
{
    /// <summary>
    /// A new prefix for each test instance keeps its entries apart from those of other tests on the
    /// shared Redis.
    /// </summary>
    private readonly string prefix = "pages-" + Guid.NewGuid().ToString("N");
    private RedisLeaderboardStore? store;
    private RedisLeaderboardStore? verifiedOnly;

    /// <summary>
    /// Created at first use, so the connection is made within the test body and not while xUnit
    /// constructs the class.
    /// </summary>
    protected override ILeaderboardStore Store => store ??= new RedisLeaderboardStore(redis.Configuration, prefix);

    protected override ILeaderboardStore VerifiedOnly => verifiedOnly ??= new RedisLeaderboardStore(redis.Configuration, prefix, rankVerifiedOnly: true);

    [SkippableFact]
    public async Task A_trial_board_filled_before_the_level_sets_is_read_by_level_once_they_are_built()
    {
        // More entries than one slice of the build, at three levels, some verified, one moved to another level.
        for (int i = 0; i < 2500; i++)
        {
            // The level is 1 + i % 3 and the score falls as i grows, so within a level the order
            // follows i: u7 is at level 2 with -10,007.
            await Store.SubmitAsync("timetrial", new ScoreSubmission("u" + i, "u" + i, -10_000 - i, 1f, 1 + i % 3, "dev", DateTimeOffset.UnixEpoch), default);
        }
        // u5 began at level 3 with -10,005; -1 is better, so it moves to level 9 as the only entry
        // there.
        await Store.SubmitAsync("timetrial", new ScoreSubmission("u5", "u5", -1, 1f, 9, "dev", DateTimeOffset.UnixEpoch), default);
        await Store.MarkVerifiedAsync("timetrial", "u7", -10_007, "run-7", default);
        await Store.MarkVerifiedAsync("timetrial", "u5", -1, "run-5", default);
        // As a deployment of the store from before: the entries and rankings without the sets beside them.
        using (var raw = StackExchange.Redis.ConnectionMultiplexer.Connect(redis.Configuration))
        {
            // The braces form a Redis hash tag: in a cluster, keys with the same tag share a slot,
            // which one delete of several keys requires.
            string tag = "{" + prefix + ":timetrial}";
            await raw.GetDatabase().KeyDeleteAsync([tag + ":by-level", tag + ":by-level-verified", tag + ":by-level-built"]);
        }
        using var upgraded = new RedisLeaderboardStore(redis.Configuration, prefix);
        using var upgradedVerified = new RedisLeaderboardStore(redis.Configuration, prefix, rankVerifiedOnly: true);

        Assert.Equal([1, 2, 3, 9], await upgraded.TrialLevelsAsync(default));
        IReadOnlyList<RankedEntry> two = await upgraded.ReadTrialLevelAsync(2, 0, 1000, default);
        // Level 2 holds the i with i % 3 = 1, that is 1, 4 and so on up to 2497: (2497 - 1) / 3 +
        // 1 = 833 entries.
        Assert.Equal(833, two.Count);
        Assert.Equal(["u1", "u4", "u7"], two.Take(3).Select(e => e.Uid));
        Assert.Equal(Enumerable.Range(1, 833).Select(i => (long)i), two.Select(e => e.Position));
        // Offset 832 is the last of the 833 entries, so a limit of 10 still returns just one.
        Assert.Equal("u2497", (await upgraded.ReadTrialLevelAsync(2, 832, 10, default)).Single().Uid);
        // Only u7 at level 2 and u5 at level 9 were marked, so the seals must survive the build as
        // well.
        Assert.Equal([2, 9], await upgradedVerified.TrialLevelsAsync(default));
        // A submission after the build lands in its level at once.
        await upgraded.SubmitAsync("timetrial", new ScoreSubmission("late", "late", -2, 1f, 2, "dev", DateTimeOffset.UnixEpoch), default);
        // -2 beats u1's -10,001, so the new entry leads the level.
        Assert.Equal("late", (await upgraded.ReadTrialLevelAsync(2, 0, 1, default)).Single().Uid);
    }

    public void Dispose()
    {
        store?.Dispose();
        verifiedOnly?.Dispose();
    }
}
