using System.Security.Cryptography;
using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>What every store does with the verified runs it keeps; run against SQLite and Redis alike.</summary>
public abstract class RunKeepingContract
{
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    protected abstract ILeaderboardStore Store { get; }

    private IRunStore Runs => (IRunStore)Store;

    private static (string Sha, byte[] Bytes) RunOf(string uid, int score)
    {
        byte[] bytes = [.. "CLRP"u8, .. System.Text.Encoding.UTF8.GetBytes(uid + "/" + score)];
        return (Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes);
    }

    private async Task<string> KeepAsync(string board, string uid, int score)
    {
        (string sha, byte[] bytes) = RunOf(uid, score);
        await Runs.KeepRunAsync(board, uid, score, sha, bytes, default);
        return sha;
    }

    [SkippableFact]
    public async Task Pruning_keeps_exactly_the_best_run_of_every_entry_and_with_them_the_whole_top_100()
    {
        // 130 devices, each verified once; every third rose and was verified again (so holds two runs),
        // every tenth then rose once more without a new run: its best kept run is still the older one.
        var superseded = new List<(string Uid, string Sha)>();
        var best = new Dictionary<string, (int Score, string Sha)>();
        for (int i = 0; i < 130; i++)
        {
            string uid = "dev-" + i;
            int score = 1000 + i * 10;
            await Store.SubmitAsync("normal", new ScoreSubmission(uid, uid, score, 1f, 1, "d", Start), default);
            string sha = await KeepAsync("normal", uid, score);
            if (i % 3 == 0)
            {
                superseded.Add((uid, sha));
                score += 5;
                await Store.SubmitAsync("normal", new ScoreSubmission(uid, uid, score, 1f, 1, "d", Start), default);
                sha = await KeepAsync("normal", uid, score);
            }
            best[uid] = (score, sha);
            if (i % 10 == 0)
            {
                await Store.SubmitAsync("normal", new ScoreSubmission(uid, uid, score + 2, 1f, 1, "d", Start), default);
            }
        }
        // A run kept the other way round (the lower one arriving last) is no device's best either.
        string late = await KeepAsync("normal", "dev-1", 900);
        superseded.Add(("dev-1", late));
        // A run left by an entry cleared from the board, and one on another board, pruned apart.
        string orphan = await KeepAsync("normal", "gone", 5);
        await Store.SubmitAsync("timetrial", new ScoreSubmission("dev-1", "dev-1", -9000, 1f, 1, "d", Start), default);
        string other = await KeepAsync("timetrial", "dev-1", -9000);

        long removed = await Runs.PruneRunsAsync(default);

        Assert.Equal(superseded.Count + 1, removed);
        IReadOnlyDictionary<string, KeptRun> kept = await Runs.BestRunsAsync("normal", [.. best.Keys, "gone", "never"], default);
        Assert.Equal(best.OrderBy(b => b.Key).Select(b => (b.Key, b.Value.Score, b.Value.Sha)),
            kept.OrderBy(k => k.Key).Select(k => (k.Key, k.Value.Score, k.Value.Sha256)));
        foreach ((string uid, (int score, string sha)) in best)
        {
            Assert.Equal(RunOf(uid, score).Bytes, await Runs.RunBytesAsync("normal", uid, sha, default));
        }
        foreach ((string uid, string sha) in superseded.Append(("gone", orphan)))
        {
            Assert.Null(await Runs.RunBytesAsync("normal", uid, sha, default));
        }
        Assert.NotNull(await Runs.RunBytesAsync("timetrial", "dev-1", other, default));
        // Every row of the top 100 can still be watched.
        IReadOnlyList<RankedEntry> top = await Store.ReadLeadersAsync("normal", 0, 100, default);
        Assert.Equal(100, top.Count);
        Assert.All(top, e => Assert.True(kept.ContainsKey(e.Uid)));
        Assert.Equal(0, await Runs.PruneRunsAsync(default));
    }

    [SkippableFact]
    public async Task The_same_run_kept_twice_is_one_run_and_an_equal_score_takes_the_newer_game()
    {
        await Store.SubmitAsync("normal", new ScoreSubmission("a", "a", 50, 1f, 1, "d", Start), default);
        string first = await KeepAsync("normal", "a", 50);
        await KeepAsync("normal", "a", 50);
        Assert.Equal(0, await Runs.PruneRunsAsync(default));

        byte[] again = [.. "CLRP"u8, .. "another game of 50"u8];
        string second = Convert.ToHexStringLower(SHA256.HashData(again));
        await Runs.KeepRunAsync("normal", "a", 50, second, again, default);
        Assert.Equal(new KeptRun(50, second), (await Runs.BestRunsAsync("normal", ["a"], default))["a"]);
        Assert.Equal(1, await Runs.PruneRunsAsync(default));
        Assert.Null(await Runs.RunBytesAsync("normal", "a", first, default));
        Assert.Equal(again, await Runs.RunBytesAsync("normal", "a", second, default));
    }
}
