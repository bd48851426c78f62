/*
 * Floods one leaderboard with simultaneous submissions for a single device and checks that only
 * its best one survives. The three tests differ in the setup alone: one service on SQLite, one on
 * Redis, or two services that share a Redis. All of them hand their instances to one helper, which
 * submits, checks each answer and then reads the board back through every instance's store.
 */
using System.Net;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Tests.Support;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>Many submissions for one device at once must leave one entry with the best score.</summary>
[Collection(RedisTestGroup.Name)]
public sealed class ConcurrencyTests
{
    private const int Submissions = 1000;

    private readonly RedisFixture redis;

    public ConcurrencyTests(RedisFixture redis) => this.redis = redis;

    [Fact]
    public async Task Parallel_submissions_for_one_device_leave_one_entry_with_the_best_score_in_sqlite()
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync();
        await SubmitInParallelAndCheckAsync([service]);
    }

    [SkippableFact]
    public async Task Parallel_submissions_for_one_device_leave_one_entry_with_the_best_score_in_redis()
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync(redis.Configuration);
        await SubmitInParallelAndCheckAsync([service]);
    }

    [SkippableFact]
    public async Task Two_instances_sharing_one_redis_keep_one_entry_per_device()
    {
        // Both services get the same prefix and so work on the same keys, while the random part
        // keeps this run apart from other data in that Redis.
        string prefix = "shared-" + Guid.NewGuid().ToString("N");
        await using ServiceHarness first = await ServiceHarness.StartAsync(redis.Configuration, prefix);
        await using ServiceHarness second = await ServiceHarness.StartAsync(redis.Configuration, prefix);
        await SubmitInParallelAndCheckAsync([first, second]);
    }

    private static async Task SubmitInParallelAndCheckAsync(ServiceHarness[] instances)
    {
        // The fixed seed gives the same scores on every run; only the order in which they arrive
        // varies.
        var random = new Random(20260314);
        int[] scores = Enumerable.Range(0, Submissions).Select(_ => random.Next(0, 5_000_000)).ToArray();
        // A second device on the board shows that nothing leaks from one device's entry into another's.
        await instances[0].SubmitAsync("normal", ServiceHarness.Entry("bystander", "Bea", 2_500_000));

        // Requests are dealt out in turn, so with two instances the even ones go to the first and
        // the odd ones to the second. Name and level depend on the index, which lets the final
        // entry be traced to its submission.
        HttpResponseMessage[] answers = await Task.WhenAll(scores.Select((score, i) =>
            instances[i % instances.Length].SubmitAsync("normal", ServiceHarness.Entry("dev-many", "Name" + i, score, level: 1 + i % 50))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // No answer may show a score lower than the one it carried: a better score is never undone.
        for (int i = 0; i < Submissions; i++)
        {
            Assert.True(ServiceHarness.Number((await ServiceHarness.JsonAsync(answers[i]))["score"]!["score"]) >= scores[i]);
            answers[i].Dispose();
        }
        int best = scores.Max();
        // The stored level must belong to the submission that had the best score. If that was
        // number 137, say, the level is 1 + 37 = 38; any other value would mean a mix of two
        // submissions.
        int bestIndex = Array.IndexOf(scores, best);
        foreach (ServiceHarness instance in instances)
        {
            // Each instance is asked separately, so two services on one Redis must report the same
            // result.
            IReadOnlyList<RankedEntry> board = await instance.Store.ReadLeadersAsync("normal", 0, 100, default);
            RankedEntry mine = Assert.Single(board, e => e.Uid == "dev-many");
            Assert.Equal(best, mine.Score);
            Assert.Equal(1 + bestIndex % 50, mine.Level);
            Assert.StartsWith("Name", mine.Name, StringComparison.Ordinal);
            RankedEntry bystander = Assert.Single(board, e => e.Uid == "bystander");
            Assert.Equal((2_500_000, "Bea"), (bystander.Score, bystander.Name));
            // The limit of 100 leaves room for duplicates to show up, so a count of two proves
            // there are none.
            Assert.Equal(2, board.Count);
        }
    }
}
