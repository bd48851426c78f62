/*
 * Defines the behaviour shared by the leaderboard stores as tests that a derived class runs
 * against its own implementation. Some tests use small boards with results written out by hand;
 * two others submit thousands of random scores and compare the store with a dictionary sorted in
 * memory. The rules they pin down are that the higher score ranks first, that ties go to the
 * device that reached the score first, and that verification lasts until a better score replaces
 * it. The derived class supplies two stores over the same entries, one ranking all of them and one
 * ranking verified entries only. Each test expects to begin with empty boards.
 */
using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>What every store must do; run against SQLite and Redis alike.</summary>
public abstract class StoreContract
{
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    protected abstract ILeaderboardStore Store { get; }

    /// <summary>A second store on the same entries whose lists hold verified entries only.</summary>
    protected abstract ILeaderboardStore VerifiedOnly { get; }

    /// <summary>
    /// The name falls back to the uid. The second parameter shifts the time the entry claims to be
    /// reached, which lets a test set clock time against arrival order.
    /// </summary>
    private static ScoreSubmission Entry(string uid, int score, string? name = null, int level = 1, float time = 1.5f, int second = 0) =>
        new(uid, name ?? uid, score, time, level, "dev", Start.AddSeconds(second));

    /// <summary>
    /// Renders a page as text such as "1:b 2:a", so one comparison covers order, places and length;
    /// an empty page gives an empty string.
    /// </summary>
    private async Task<string> LeadersAsync(string board, int offset = 0, int limit = 100) =>
        string.Join(" ", (await Store.ReadLeadersAsync(board, offset, limit, default)).Select(e => $"{e.Position}:{e.Uid}"));

    [SkippableFact]
    public async Task Higher_scores_rank_first_and_ties_go_to_who_reached_the_score_first()
    {
        await Store.SubmitAsync("normal", Entry("a", 100), default);
        await Store.SubmitAsync("normal", Entry("b", 300), default);
        await Store.SubmitAsync("normal", Entry("c", 100), default);
        // d reaches 100 later than a and c, even when it arrives with an earlier clock reading.
        await Store.SubmitAsync("normal", Entry("d", 50), default);
        // The entry is stamped a minute before the others, yet d ends up last of the three at 100:
        // ties follow the order in which the store received the scores, not their timestamps.
        await Store.SubmitAsync("normal", Entry("d", 100, second: -60), default);

        Assert.Equal("1:b 2:a 3:c 4:d", await LeadersAsync("normal"));
        // Places count from the top of the board, not of the page: offset 2 starts at place 3. A
        // limit beyond the end returns what is left.
        Assert.Equal("3:c 4:d", await LeadersAsync("normal", offset: 2, limit: 5));
        // An offset equal to the number of entries gives an empty page, not an error, and so does
        // a board without entries.
        Assert.Equal("", await LeadersAsync("normal", offset: 4));
        Assert.Equal("", await LeadersAsync("timetrial"));
    }

    [SkippableFact]
    public async Task A_resubmission_renames_and_keeps_the_better_score_with_its_details()
    {
        // Kept as the reference: the later answers for a have to equal this record in all but the
        // name.
        RankedEntry first = await Store.SubmitAsync("normal", Entry("a", 500, "Ana", level: 7, time: 3.25f, second: 1), default);
        await Store.SubmitAsync("normal", Entry("b", 500, second: 2), default);

        RankedEntry worse = await Store.SubmitAsync("normal", Entry("a", 200, "Ana Maria", level: 2, time: 9f, second: 3), default);
        RankedEntry equal = await Store.SubmitAsync("normal", Entry("a", 500, "Ana M.", level: 9, second: 4), default);

        // Record equality covers score, time, level, reached time and place, so level 2 and time 9
        // of the weaker run must not have been stored. The name is taken from the latest
        // submission even when the score is not.
        Assert.Equal(first with { Name = "Ana Maria" }, worse);
        // Equalling one's own score is not reaching it anew: a keeps its place ahead of b.
        Assert.Equal(first with { Name = "Ana M." }, equal);

        RankedEntry better = await Store.SubmitAsync("normal", Entry("b", 800, "Bea", level: 8, time: 0.5f, second: 5), default);
        // A better score replaces time, level and reached time together; the answer already holds
        // the new place.
        Assert.Equal(new RankedEntry("b", "Bea", 800, 0.5f, 8, "dev", Start.AddSeconds(5).ToUnixTimeSeconds(), 1), better);
        // a was not submitted again, but b's 800 now stands ahead of its 500, so its place moves
        // from 1 to 2.
        Assert.Equal(first with { Name = "Ana M.", Position = 2 }, await Store.FindAsync("normal", "a", default));
    }

    [SkippableFact]
    public async Task Boards_are_apart_and_time_trial_scores_rank_the_fastest_first()
    {
        await Store.SubmitAsync("timetrial", Entry("slow", -90_500), default);
        await Store.SubmitAsync("timetrial", Entry("fast", -12_345), default);
        await Store.SubmitAsync("normal", Entry("slow", 10), default);

        // Time trial scores are negative, so the usual descending order fits: -12,345 is greater
        // than -90,500 and comes first.
        Assert.Equal("1:fast 2:slow", await LeadersAsync("timetrial"));
        Assert.Equal("1:slow", await LeadersAsync("normal"));
        Assert.Null(await Store.FindAsync("normal", "fast", default));
        // A device without an entry on this board gives null rather than an empty list, even if it
        // has one on another board.
        Assert.Null(await Store.ReadAroundAsync("normal", "fast", 5, default));
    }

    /// <summary>
    /// The window is centred where it can be and shifted at the ends so that it stays full. For p5,
    /// limit 5 takes two on each side, while limit 4 takes one ahead and two behind. For p9 there
    /// is nobody behind, so limit 5 starts at p5. A limit above the board size returns the whole
    /// board.
    /// </summary>
    [SkippableTheory]
    [InlineData("p0", 5, "p0 p1 p2 p3 p4")]
    [InlineData("p0", 2, "p0 p1")]
    [InlineData("p1", 5, "p0 p1 p2 p3 p4")]
    [InlineData("p5", 5, "p3 p4 p5 p6 p7")]
    [InlineData("p5", 4, "p4 p5 p6 p7")]
    [InlineData("p9", 5, "p5 p6 p7 p8 p9")]
    [InlineData("p8", 1, "p8")]
    [InlineData("p4", 100, "p0 p1 p2 p3 p4 p5 p6 p7 p8 p9")]
    public async Task Around_shows_the_device_among_its_neighbours(string uid, int limit, string expected)
    {
        for (int i = 0; i < 10; i++)
        {
            // Scores fall from 1000 to 910 in steps of 10, so p0 is at place 1 and pN at place N +
            // 1.
            await Store.SubmitAsync("normal", Entry("p" + i, 1000 - i * 10), default);
        }
        // Resubmissions change no board size: the window at the bottom still ends with the last entry.
        await Store.SubmitAsync("normal", Entry("p9", 910), default);
        // p9 equals its own 910 and p3 stays at its better 970, so neither the order nor the
        // number of entries changes.
        await Store.SubmitAsync("normal", Entry("p3", 100), default);

        IReadOnlyList<RankedEntry> around = (await Store.ReadAroundAsync("normal", uid, limit, default))!;

        Assert.Equal(expected, string.Join(" ", around.Select(e => e.Uid)));
        // Derives the expected place from the digits of the uid, as with p5 at place 6.
        Assert.All(around, e => Assert.Equal(int.Parse(e.Uid[1..], System.Globalization.CultureInfo.InvariantCulture) + 1, e.Position));
    }

    /// <summary>
    /// The five tied entries hold places 2 to 6, with x at 1 and y at 7. The windows cross from the
    /// tie into x or y and also start or end inside it, so the walk cannot rely on the score alone.
    /// For y, the last of 7, limit 4 shifts up to places 4 to 7.
    /// </summary>
    [SkippableTheory]
    [InlineData("c", 5, "2:a 3:b 4:c 5:d 6:e")]
    [InlineData("a", 3, "1:x 2:a 3:b")]
    [InlineData("e", 3, "5:d 6:e 7:y")]
    [InlineData("y", 4, "4:c 5:d 6:e 7:y")]
    public async Task Around_walks_through_equal_scores_in_the_order_they_were_reached(string uid, int limit, string expected)
    {
        foreach (string tied in (string[])["a", "b", "c", "d", "e"])
        {
            await Store.SubmitAsync("normal", Entry(tied, 500), default);
        }
        // x and y arrive after the ties and still land on either side of them, because arrival
        // order counts only between equal scores.
        await Store.SubmitAsync("normal", Entry("x", 600), default);
        await Store.SubmitAsync("normal", Entry("y", 400), default);

        IReadOnlyList<RankedEntry> around = (await Store.ReadAroundAsync("normal", uid, limit, default))!;

        Assert.Equal(expected, string.Join(" ", around.Select(e => $"{e.Position}:{e.Uid}")));
    }
    [SkippableFact]
    public async Task Ranks_pages_and_windows_equal_a_plain_sort_of_ten_thousand_entries_with_ties()
    {
        const int Devices = 10_000;
        var random = new Random(20261224);
        // Scores from a narrow band give long runs of ties; a few at the ends of the range test the key's edges.
        int[] extremes = [int.MaxValue, int.MinValue, int.MaxValue - 1, int.MinValue + 1, 0];
        // The in-memory model: for each device its best score and the step at which that score was
        // reached.
        var best = new Dictionary<string, (int Score, int Reached)>();
        // Runs until there are enough devices, not for a set number of steps. The step also
        // advances on resubmissions, so it numbers arrivals without repeats.
        for (int step = 0; best.Count < Devices; step++)
        {
            // About one submission in four goes to an existing device. Names run from u0 to
            // u(Count - 1) without gaps, so a random index below Count names a known device and
            // "u" + Count a new one. The first check covers the empty start.
            string uid = best.Count > 0 && random.Next(4) == 0 ? "u" + random.Next(best.Count) : "u" + best.Count;
            // One score in fifty is an extreme. The others come from just 300 values, -150 to 149,
            // for 10,000 devices.
            int score = random.Next(50) == 0 ? extremes[random.Next(extremes.Length)] : random.Next(-150, 150);
            await Store.SubmitAsync("normal", Entry(uid, score), default);
            // Strictly greater, as in the store: an equal score keeps the earlier step and with it
            // the place within the tie.
            if (!best.TryGetValue(uid, out (int Score, int Reached) held) || score > held.Score)
            {
                best[uid] = (score, step);
            }
        }
        // An entry on another board for a device that is also on this one; it must not change any
        // count or place below.
        await Store.SubmitAsync("timetrial", Entry("u0", -5), default);
        // Steps are unique, so the order is total and the store has to match it exactly, even
        // inside ties.
        string[] expected = best.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Reached).Select(p => p.Key).ToArray();

        var all = new List<RankedEntry>();
        // Reads the board as 100 pages of 100. Joined, they have to equal the sorted list, so no
        // entry is repeated or lost at a page border.
        for (int offset = 0; offset < Devices; offset += 100)
        {
            all.AddRange(await Store.ReadLeadersAsync("normal", offset, 100, default));
        }
        Assert.Equal(expected, all.Select(e => e.Uid));
        Assert.Equal(Enumerable.Range(1, Devices).Select(i => (long)i), all.Select(e => e.Position));
        Assert.All(all, e => Assert.Equal(best[e.Uid].Score, e.Score));

        for (int probe = 0; probe < 300; probe++)
        {
            // Can reach four past the last index, so some probes start beyond the end and expect
            // an empty page, as Skip gives.
            int offset = random.Next(Devices + 5);
            int limit = random.Next(1, 101);
            IReadOnlyList<RankedEntry> page = await Store.ReadLeadersAsync("normal", offset, limit, default);
            Assert.Equal(expected.Skip(offset).Take(limit), page.Select(e => e.Uid));

            int index = random.Next(Devices);
            RankedEntry found = (await Store.FindAsync("normal", expected[index], default))!;
            // The index counts from 0 and places from 1.
            Assert.Equal(index + 1, found.Position);

            (long start, long count) = AroundWindow.Compute(index, Devices, limit);
            IReadOnlyList<RankedEntry> around = (await Store.ReadAroundAsync("normal", expected[index], limit, default))!;
            // AroundWindow is the project's own calculation, so this checks that the store returns
            // that window at any depth. The window's shape is checked by the hand-written rows of
            // the tests above.
            Assert.Equal(expected.Skip((int)start).Take((int)count), around.Select(e => e.Uid));
            Assert.Equal(Enumerable.Range((int)start + 1, (int)count).Select(i => (long)i), around.Select(e => e.Position));
        }
    }

    [SkippableFact]
    public async Task A_replay_verifies_one_device_while_its_score_stands_and_verified_only_lists_hold_those()
    {
        // Opened first, so what it reads was kept up to date by the writes, not rebuilt when it opened.
        _ = VerifiedOnly;
        await Store.SubmitAsync("normal", Entry("a", 100), default);
        await Store.SubmitAsync("normal", Entry("b", 300), default);
        await Store.SubmitAsync("normal", Entry("c", 200), default);
        await Store.SubmitAsync("normal", Entry("d", 300), default);

        (RunMark mark, RankedEntry? marked) = await Store.MarkVerifiedAsync("normal", "b", 300, "h1", default);
        // b and d both have 300, but b reached it first, so it is at place 1.
        Assert.Equal((RunMark.Verified, true, 1L), (mark, marked!.Verified, marked.Position));
        // The score proved by the replay has to equal the stored one: 999 is not c's 200, so
        // nothing is marked.
        Assert.Equal(RunMark.ScoreChanged, (await Store.MarkVerifiedAsync("normal", "c", 999, "h2", default)).Mark);
        Assert.Equal(RunMark.NoEntry, (await Store.MarkVerifiedAsync("normal", "x", 100, "h2", default)).Mark);
        // h1 already belongs to b, so d cannot use it although its score matches as well. One
        // replay verifies one device.
        Assert.Equal(RunMark.AlreadyUsed, (await Store.MarkVerifiedAsync("normal", "d", 300, "h1", default)).Mark);
        // Repeating the mark with the same device, score and replay succeeds again, which lets an
        // upload be retried.
        Assert.Equal(RunMark.Verified, (await Store.MarkVerifiedAsync("normal", "b", 300, "h1", default)).Mark);
        // h2 was named in the two failed marks above and can still be used here: a failed mark
        // does not claim the replay.
        Assert.Equal(RunMark.Verified, (await Store.MarkVerifiedAsync("normal", "d", 300, "h2", default)).Mark);
        Assert.Equal("b", await Store.ReplayOwnerAsync("normal", "h1", default));
        // Ownership of a replay is recorded per board.
        Assert.Null(await Store.ReplayOwnerAsync("timetrial", "h1", default));

        Assert.Equal("1:b:True 2:d:True 3:c:False 4:a:False", Describe(await Store.ReadLeadersAsync("normal", 0, 10, default)));
        Assert.Equal("1:b:True 2:d:True", Describe(await VerifiedOnly.ReadLeadersAsync("normal", 0, 10, default)));
        // The offset counts verified entries, and the place stays that of the whole verified list.
        Assert.Equal("2:d:True", Describe(await VerifiedOnly.ReadLeadersAsync("normal", 1, 10, default)));
        Assert.Null(await VerifiedOnly.FindAsync("normal", "a", default));
        Assert.Null(await VerifiedOnly.ReadAroundAsync("normal", "c", 3, default));
        Assert.Equal("1:b:True 2:d:True", Describe((await VerifiedOnly.ReadAroundAsync("normal", "d", 5, default))!));
        Assert.Equal(2, (await VerifiedOnly.FindAsync("normal", "d", default))!.Position);
        // The device's own entry is still there for it, with the place it would take once verified.
        Assert.Equal((3L, false), ((await VerifiedOnly.EntryAsync("normal", "a", default))!.Position, (await VerifiedOnly.EntryAsync("normal", "a", default))!.Verified));

        // A better score replaces the verified one unverified, and leaves the verified-only lists.
        RankedEntry better = await VerifiedOnly.SubmitAsync("normal", Entry("b", 400), default);
        // Submitted through the verified-only store, the answer still gives b a place: 400 beats
        // d's 300, the one verified entry left, so it would be first.
        Assert.Equal((false, 1L), (better.Verified, better.Position));
        // With b gone from the list, d moves up from 2 to 1.
        Assert.Equal("1:d:True", Describe(await VerifiedOnly.ReadLeadersAsync("normal", 0, 10, default)));
        Assert.False((await Store.FindAsync("normal", "b", default))!.Verified);
        // h1 is b's own replay, but it proves 300 and the entry now holds 400, so the earlier mark
        // cannot be renewed with it.
        Assert.Equal(RunMark.ScoreChanged, (await Store.MarkVerifiedAsync("normal", "b", 300, "h1", default)).Mark);
        Assert.Equal(RunMark.Verified, (await Store.MarkVerifiedAsync("normal", "b", 400, "h3", default)).Mark);
        Assert.Equal("1:b:True 2:d:True", Describe(await VerifiedOnly.ReadLeadersAsync("normal", 0, 10, default)));
        // A mere rename keeps the mark.
        await Store.SubmitAsync("normal", Entry("d", 250, "Dee"), default);
        // 250 is below d's 300, so the score that was proved still stands and the submission
        // changes the name alone.
        Assert.True((await VerifiedOnly.FindAsync("normal", "d", default))!.Verified);
    }

    [SkippableFact]
    public async Task Verified_only_ranks_pages_and_windows_equal_a_plain_sort_of_the_verified_entries()
    {
        // Opened first, so what it reads was kept up to date by the writes, not rebuilt when it opened.
        _ = VerifiedOnly;
        const int Devices = 1500;
        var random = new Random(16);
        var best = new Dictionary<string, (int Score, int Reached, bool Verified)>();
        // 3000 submissions spread over 1500 names: many devices come up several times, others
        // perhaps not at all, and only those that do enter the model.
        for (int step = 0; step < Devices * 2; step++)
        {
            string uid = "u" + random.Next(Devices);
            // Just 80 different scores, so ties are long and many resubmissions do not improve the
            // entry.
            int score = random.Next(-40, 40);
            await Store.SubmitAsync("normal", Entry(uid, score), default);
            if (!best.TryGetValue(uid, out var held) || score > held.Score)
            {
                // A better score starts out unverified, also when the previous one was verified.
                // held is reassigned too, so the code below works with the entry as it now stands.
                best[uid] = held = (score, step, false);
            }
            // Most runs arrive and verify their score; some never do, and some scores are beaten later.
            if (random.Next(3) > 0)
            {
                // Marks the stored best, not the score just sent: with 20 held and 5 submitted,
                // the mark has to name 20. The step makes each replay identifier unique, so none
                // is refused as used, and an entry that is already verified accepts a further
                // replay.
                Assert.Equal(RunMark.Verified, (await Store.MarkVerifiedAsync("normal", uid, held.Score, "run" + step, default)).Mark);
                best[uid] = held with { Verified = true };
            }
        }
        // Unverified devices are removed before sorting, so places are counted among verified
        // entries without gaps.
        string[] expected = best.Where(p => p.Value.Verified).OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Reached).Select(p => p.Key).ToArray();

        var all = new List<RankedEntry>();
        // The extra 100 makes the loop read at least one page past the last verified entry, which
        // has to be empty for the comparison to hold.
        for (int offset = 0; offset < expected.Length + 100; offset += 100)
        {
            all.AddRange(await VerifiedOnly.ReadLeadersAsync("normal", offset, 100, default));
        }
        Assert.Equal(expected, all.Select(e => e.Uid));
        Assert.Equal(Enumerable.Range(1, expected.Length).Select(i => (long)i), all.Select(e => e.Position));
        for (int probe = 0; probe < 100; probe++)
        {
            int index = random.Next(expected.Length);
            int limit = random.Next(1, 30);
            Assert.Equal(index + 1, (await VerifiedOnly.FindAsync("normal", expected[index], default))!.Position);
            (long start, long count) = AroundWindow.Compute(index, expected.Length, limit);
            // The board size given to the window is the number of verified entries. A store that
            // used the count of all entries would shift its windows wrongly near the bottom.
            IReadOnlyList<RankedEntry> around = (await VerifiedOnly.ReadAroundAsync("normal", expected[index], limit, default))!;
            Assert.Equal(expected.Skip((int)start).Take((int)count), around.Select(e => e.Uid));
            // The window holds at least the device itself, so the first element exists.
            Assert.Equal(start + 1, around[0].Position);
        }
    }

    /// <summary>
    /// Like LeadersAsync but with the verified flag, as in "1:b:True", and for entries that were
    /// already read from either store.
    /// </summary>
    private static string Describe(IEnumerable<RankedEntry> entries) => string.Join(" ", entries.Select(e => $"{e.Position}:{e.Uid}:{e.Verified}"));
}
