/*
 * Runs PendingRuns against a real temporary folder and compares three things: the uploads it holds
 * in memory, the list file it writes, and the .replay files beside that list. xUnit builds a new
 * instance of the class for each test, so the constructor and Dispose give each case its own
 * folder. Building another PendingRuns on the same folder stands for a restart: its constructor
 * reads the list, sets a bad one aside, drops entries without bytes and sweeps bytes without an
 * entry. One test adds PendingSubmissions, whose waiting scores hold back the matching uploads.
 */
using System.Text.Json;
using Chainline.Engine;
using Chainline.Online;

namespace Chainline.Tests.Online;

/// <summary>The replay upload queue on disk: what a hand-edited or damaged file may make it do.</summary>
public sealed class PendingRunsTests : IDisposable
{
    /// <summary>
    /// Has the form of a SHA-256 in lowercase hex but is not the hash of the bytes the tests store
    /// under it.
    /// </summary>
    private static readonly string Hash = new('a', 64);

    private readonly string folder = HeadlessGame.NewDirectory("chainline-runs-");

    public PendingRunsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private string FilePath => Path.Combine(folder, PendingRuns.FILE_NAME);

    /// <summary>
    /// The timestamp follows the score, so two calls with the same number give equal but separate
    /// entries: Entry(5) has _ts 105 both times.
    /// </summary>
    private static LeaderboardScore Entry(int score) => new() { _uid = "me", _ts = 100 + score, score = score };

    /// <summary>The board goes into a request's path and the hash into a file name: only the game's own may come from the file.</summary>
    [Theory]
    [InlineData("normal", "HASH", "me", true)]
    [InlineData("daily-2026-12-24", "HASH", "me", true)]
    [InlineData("normal/../admin", "HASH", "me", false)]
    [InlineData("normal", "../../gameStats.gd", "me", false)]
    [InlineData("normal", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "me", false)]
    [InlineData("normal", "HASH", "", false)]
    public void A_queue_file_naming_another_board_or_file_is_set_aside(string board, string hash, string uid, bool kept)
    {
        // Board, uid and hash are serialized as JSON strings, so the file stays valid JSON
        // whatever they contain and a refusal comes from the value, not from broken syntax.
        File.WriteAllText(FilePath, "{\"version\":1,\"pending\":[{\"board\":" + JsonSerializer.Serialize(board) + ",\"uid\":" + JsonSerializer.Serialize(uid)
            + ",\"ts\":1,\"score\":5,\"replay\":" + JsonSerializer.Serialize(hash.Replace("HASH", Hash, StringComparison.Ordinal)) + "}]}");
        // The upload's bytes are there, so only what the list names decides.
        Directory.CreateDirectory(Path.Combine(folder, PendingRuns.FOLDER));
        File.WriteAllBytes(Path.Combine(folder, PendingRuns.FOLDER, Hash + ".replay"), [1]);
        // The kept rows expect 1 although the byte stored does not hash to its file name: reading
        // the list checks that the bytes exist, and ReadBytes checks their content.
        Assert.Equal(kept ? 1 : 0, new PendingRuns(folder, null).Count);
        // Must follow the construction above, which is what moves a refused list to a .bad- name.
        Assert.Equal(!kept, Directory.GetFiles(folder, PendingRuns.FILE_NAME + ".bad-*").Length > 0);
    }

    [Fact]
    public void Bytes_that_changed_on_disk_are_not_sent_and_bytes_of_no_upload_are_swept()
    {
        var runs = new PendingRuns(folder, null);
        Assert.True(runs.Enqueue(Leaderboard.NORMAL, Entry(1), [1, 2, 3]));
        PendingRun run = Assert.Single(runs.Pending);
        string bytes = Path.Combine(folder, PendingRuns.FOLDER, run.replay + ".replay");
        Assert.Equal([1, 2, 3], runs.ReadBytes(run));
        // Same length as before, so a size check would not notice; the content has to be hashed
        // against the name.
        File.WriteAllBytes(bytes, [9, 9, 9]);
        Assert.Null(runs.ReadBytes(run));

        // The name is well formed, so the missing list entry is the one reason to delete it.
        string stray = Path.Combine(folder, PendingRuns.FOLDER, Hash + ".replay");
        File.WriteAllBytes(stray, [7]);
        runs = new PendingRuns(folder, null);
        Assert.False(File.Exists(stray));
        // The changed bytes stay because the list still names them; they go when their entry is
        // removed.
        Assert.True(File.Exists(bytes));
        runs.Remove(runs.Pending[0]);
        Assert.False(File.Exists(bytes));
        Assert.Equal(0, new PendingRuns(folder, null).Count);
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_upload_with_its_bytes_and_a_replay_is_kept_once()
    {
        var runs = new PendingRuns(folder, null);
        // The bound is inclusive, so this queues one upload more than fits, scores 0 to
        // MAX_PENDING, and score 0 has to go. Casting the counter gives each upload its own bytes,
        // and so its own hash, only while MAX_PENDING stays below 256.
        for (int i = 0; i <= PendingRuns.MAX_PENDING; i++)
        {
            runs.Enqueue(Leaderboard.NORMAL, Entry(i), [(byte)i]);
        }
        // Same bytes as an upload already queued, so the same hash. Counted as a new one, it would
        // push out score 1 and the range expected below would no longer start at 1.
        runs.Enqueue(Leaderboard.NORMAL, Entry(5), [5]);
        runs = new PendingRuns(folder, null);
        Assert.Equal(Enumerable.Range(1, PendingRuns.MAX_PENDING), runs.Pending.Select(r => r.score));
        Assert.Equal(PendingRuns.MAX_PENDING, Directory.GetFiles(Path.Combine(folder, PendingRuns.FOLDER)).Length);
    }

    [Fact]
    public void An_upload_waits_while_the_score_it_proves_still_waits()
    {
        var scores = new PendingSubmissions(folder, null);
        var runs = new PendingRuns(folder, null);
        scores.Enqueue(Leaderboard.NORMAL, Entry(1));
        runs.Enqueue(Leaderboard.NORMAL, Entry(1), [1]);
        runs.Enqueue(Leaderboard.NORMAL, Entry(2), [2]);
        // Score 1 is the older upload but is passed over, because an equal entry still waits in
        // scores. The two queues were given separate objects, so the match cannot rest on a shared
        // reference.
        Assert.Equal(2, runs.NextSendable(scores)!.score);
        scores.Remove(scores.Oldest!);
        Assert.Equal(1, runs.NextSendable(scores)!.score);
    }

    /// <summary>
    /// The list's write failing after the oldest upload was dropped stands for a game closed between the
    /// two: what is on disk must still name only uploads whose bytes are there.
    /// </summary>
    [Fact]
    public void A_full_queue_whose_list_cannot_be_written_keeps_the_bytes_the_old_list_names()
    {
        var runs = new PendingRuns(folder, null);
        // Fills the queue exactly, so the next Enqueue has to drop the oldest.
        for (int i = 0; i < PendingRuns.MAX_PENDING; i++)
        {
            runs.Enqueue(Leaderboard.NORMAL, Entry(i), [(byte)i]);
        }
        // The list is written beside itself first; a folder there makes that write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        runs.Enqueue(Leaderboard.NORMAL, Entry(99), [99]);
        // Removing an upload also rewrites the list, so it meets the same failure: its bytes must
        // outlive it as long as the old list names them.
        runs.Remove(runs.Pending[0]);
        Directory.Delete(FilePath + ".tmp");

        using JsonDocument listed = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        // Parsed directly, since a new PendingRuns would drop entries without bytes while reading
        // and hide the very mismatch looked for.
        string[] hashes = [.. listed.RootElement.GetProperty("pending").EnumerateArray().Select(r => r.GetProperty("replay").GetString()!)];
        Assert.Equal(PendingRuns.MAX_PENDING, hashes.Length);
        Assert.All(hashes, h => Assert.True(File.Exists(Path.Combine(folder, PendingRuns.FOLDER, h + ".replay")), "listed without its bytes: " + h));
    }

    [Fact]
    public void A_listed_upload_whose_bytes_are_gone_is_dropped_on_reading_with_one_warning()
    {
        var runs = new PendingRuns(folder, null);
        runs.Enqueue(Leaderboard.NORMAL, Entry(1), [1]);
        runs.Enqueue(Leaderboard.NORMAL, Entry(2), [2]);
        // Takes away the bytes of score 1 behind the queue's back, while the list on disk goes on
        // naming them.
        File.Delete(Path.Combine(folder, PendingRuns.FOLDER, runs.Pending[0].replay + ".replay"));

        var log = new Log();
        var sink = new CaptureSink();
        log.AddSink(sink);
        runs = new PendingRuns(folder, log);
        Assert.Equal([2], runs.Pending.Select(r => r.score));
        // The first byte equals the score here, which shows that the surviving entry is still
        // paired with its own bytes.
        Assert.Equal([2], runs.Pending.Select(r => runs.ReadBytes(r)![0]));
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(1, new PendingRuns(folder, null).Count);
    }
}
