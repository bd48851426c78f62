/*
 * Tests RunVerdictPolls, which keeps a list of awaited verdicts in a file and says through Due
 * which one to ask for next. Times are passed in as arguments, so hours and days go by without
 * waiting. A second instance on the same folder stands for a restart and shows what reached the
 * disk.
 */
using Chainline.Online;
using Chainline.Testing;

namespace Chainline.Tests.Online;

/// <summary>The verdicts the game waits for: asked later each time, kept across a restart, and given up in the end.</summary>
public sealed class RunVerdictPollsTests : IDisposable
{
    private static readonly DateTime Start = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
    private readonly string folder = Directory.CreateDirectory(HeadlessGame.NewDirectory("chainline-verdicts-")).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_pending_verdict_is_asked_for_twice_as_late_each_time_up_to_a_cap_and_survives_a_restart()
    {
        var polls = new RunVerdictPolls(folder, null);
        string hash = new('a', 64);
        polls.Await("normal", "dev", hash, Start);
        // The same verdict again must not add a second entry; the Single check after reopening
        // relies on it.
        polls.Await("normal", "dev", hash, Start);
        Assert.Null(polls.Due(Start));
        // The wait's end counts as due: exactly FIRST_WAIT after the start is enough.
        AwaitedVerdict due = Assert.IsType<AwaitedVerdict>(polls.Due(Start + RunVerdictPolls.FIRST_WAIT));

        var waits = new List<double>();
        DateTime now = Start;
        for (int i = 0; i < 12; i++)
        {
            // Changes the entry in place, raising its count and moving nextAsk. As now stays put,
            // each wait is measured from the same moment: 4 doubles to 512, and the next, 1024, is
            // held at 600.
            polls.AskLater(due, now);
            waits.Add((due.nextAsk - now).TotalSeconds);
        }
        Assert.Equal([4, 8, 16, 32, 64, 128, 256, 512, 600, 600, 600, 600], waits);

        // Closed and opened again: still awaited, with its count of asks.
        var reopened = new RunVerdictPolls(folder, null);
        Assert.Equal((hash, 12), (Assert.Single(reopened.Awaiting).replay, reopened.Awaiting[0].asks));
        Assert.Null(reopened.Due(due.nextAsk - TimeSpan.FromSeconds(1)));
        Assert.NotNull(reopened.Due(due.nextAsk));
        // Given up after a week, when the service no longer keeps verdicts either.
        Assert.Null(reopened.Due(Start + RunVerdictPolls.GIVE_UP_AFTER + TimeSpan.FromSeconds(1)));
        // Passing the limit also removes the entry from the file, so a restart does not bring it
        // back.
        Assert.Empty(new RunVerdictPolls(folder, null).Awaiting);
    }

    [Fact]
    public void A_file_edited_to_name_another_path_or_too_many_verdicts_is_not_followed()
    {
        var polls = new RunVerdictPolls(folder, null);
        // Five more than fit, differing in uid alone. The oldest, dev-0 to dev-4, are dropped,
        // which leaves dev-5 first.
        for (int i = 0; i < RunVerdictPolls.MAX_AWAITED + 5; i++)
        {
            polls.Await("normal", "dev-" + i, new string('b', 64), Start);
        }
        Assert.Equal(RunVerdictPolls.MAX_AWAITED, polls.Awaiting.Count);
        Assert.Equal("dev-5", polls.Awaiting[0].uid);

        string file = Path.Combine(folder, RunVerdictPolls.FILE_NAME);
        // Renames the board in each entry, so none is left to follow and the list must come back
        // empty.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"normal\"", "\"../admin\"", StringComparison.Ordinal));
        Assert.Empty(new RunVerdictPolls(folder, null).Awaiting);
    }
}
