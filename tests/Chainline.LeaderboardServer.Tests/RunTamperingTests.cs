/*
 * Sends a real recorded game to a running service, spoiled in one way per case, and checks the
 * status, the reason and that the entry stays unverified. Each case picks a recorded run, alters
 * its file, claimed score, board or signed hash, submits the entry and then uploads the run. The
 * entry has to come first, because an upload without one is answered with 404, which is itself one
 * of the cases. All cases share one service through the class fixture, so entries, proved games
 * and log lines of earlier cases are still there when a later one runs.
 */
using System.Net;
using System.Numerics;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.Replays;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>Runs that must not verify their entry, each refused with its reason; the entry stays unverified.</summary>
public sealed class RunTamperingTests : IClassFixture<RunTamperingTests.Service>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each case; only the harness behind this field
    /// is shared between them.
    /// </summary>
    private readonly ServiceHarness service;

    public RunTamperingTests(Service fixture) => service = fixture.Harness;

    /// <summary>
    /// The first column is more than a label: it selects the switch arm, its letters form the
    /// device id, and the ending "in chunks" turns on chunked sending. Renaming a row therefore
    /// means changing the switch as well.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Cases => new()
    {
        { "claimed score differs", HttpStatusCode.UnprocessableEntity, "score differs" },
        { "one input changed", HttpStatusCode.UnprocessableEntity, "input diverges" },
        { "a frame of 0 s", HttpStatusCode.UnprocessableEntity, "frame time out of bounds" },
        { "a frame of 10 s", HttpStatusCode.UnprocessableEntity, "frame time out of bounds" },
        { "device clock behind its frames", HttpStatusCode.UnprocessableEntity, "game time exceeds wall time" },
        { "cut short", HttpStatusCode.UnprocessableEntity, "damaged replay" },
        { "larger than the cap", HttpStatusCode.RequestEntityTooLarge, "replay too large" },
        { "larger than the cap, sent in chunks", HttpStatusCode.RequestEntityTooLarge, "replay too large" },
        { "of the normal game sent to the time trial", HttpStatusCode.UnprocessableEntity, "replay of another board" },
        { "of the normal game sent to a daily challenge", HttpStatusCode.UnprocessableEntity, "replay of another board" },
        { "re-sent for another device", HttpStatusCode.UnprocessableEntity, "replay already used by another device" },
        { "body other than the signed hash", HttpStatusCode.BadRequest, "replay hash mismatch" },
        { "hash not hex", HttpStatusCode.BadRequest, "replay is not a SHA-256 in lower-case hex" },
        { "unknown rules version", HttpStatusCode.UnprocessableEntity, "rules version not supported" },
        { "game quit, not finished", HttpStatusCode.UnprocessableEntity, "game not finished" },
        { "no entry for the device", HttpStatusCode.NotFound, "no entry for this device" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_tampered_or_misplaced_run_is_refused_with_its_reason(string tampering, HttpStatusCode status, string reason)
    {
        // The one case that verifies a run first uses a game of its own, so the order of the cases does not matter.
        RecordedRun run = RecordedRuns.Get(tampering == "re-sent for another device" ? GameMode.TIME_TRIAL : GameMode.NORMAL);
        // Digits and spaces are dropped, so "cut short" gives dev-cutshort, while the frames of 0
        // s and 10 s both give dev-aframeofs and share an entry.
        string uid = "dev-" + string.Concat(tampering.Where(char.IsAsciiLetter));
        string board = run.Board;
        byte[] file = run.For(uid);
        string? signedHash = null;
        int score = run.Replay.result.rankScore;
        switch (tampering)
        {
            case "claimed score differs":
                // The file stays as recorded; only the entry claims 7 more than the game it is
                // proved with.
                score += 7;
                break;
            case "one input changed":
                file = run.For(uid, ChangeFirstDrag);
                break;
            case "a frame of 0 s":
                file = run.For(uid, r => WithFrameUnits(r, 0));
                break;
            case "a frame of 10 s":
                file = run.For(uid, r => WithFrameUnits(r, 10 * Replay.FRAME_UNITS_PER_SECOND));
                break;
            case "device clock behind its frames":
                file = run.For(uid, StopWallClock);
                break;
            case "cut short":
                // Drops the last 16 bytes, so the packed body ends too early.
                file = file[..^16];
                break;
            case "larger than the cap":
            case "larger than the cap, sent in chunks":
                // One byte over 256 KiB (262,144 + 1). The content is all zeros and no replay, yet
                // the expected reason is the size, so the size has to be judged before the
                // content.
                file = new byte[262_145];
                break;
            case "of the normal game sent to the time trial":
                board = "timetrial";
                score = -30_000;
                break;
            case "of the normal game sent to a daily challenge":
                board = "daily-2026-03-14";
                break;
            case "re-sent for another device":
                // Another device proves the same game first. The OK is asserted because without
                // that proof the second upload would have nothing to collide with.
                await service.SubmitAsync(board, run.Entry(uid + "-first"));
                using (HttpResponseMessage first = await service.UploadRunAsync(board, uid + "-first", run.For(uid + "-first")))
                {
                    Assert.Equal(HttpStatusCode.OK, first.StatusCode);
                }
                break;
            case "body other than the signed hash":
                // A well-formed hash, but of the file without its last byte, so only the
                // comparison with the body can refuse it.
                signedHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file[..^1]));
                break;
            case "hash not hex":
                // The length of 64 is right and only the letter is wrong, so this tests the
                // alphabet and not the length.
                signedHash = new string('G', 64);
                break;
            case "unknown rules version":
                file = run.For(uid, r => r with { rulesVersion = Replay.RULES_VERSION + 1 });
                break;
            case "game quit, not finished":
                file = run.For(uid, r => r with { result = r.result with { outcome = ReplayOutcome.Quit } });
                break;
            case "no entry for the device":
                break;
            default:
                // Stops a row that has no arm here, which would otherwise upload an unaltered run.
                throw new ArgumentException("no such case: " + tampering);
        }
        if (tampering != "no entry for the device")
        {
            using HttpResponseMessage submitted = await service.SubmitAsync(board, ServiceHarness.Entry(uid, "Bot", score, run.Replay.result.level, run.Replay.result.time));
            Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);
        }

        using HttpResponseMessage answer = await service.UploadRunAsync(board, uid, file, signedHash, chunked: tampering.EndsWith("in chunks", StringComparison.Ordinal));

        Assert.Equal((status, reason), (answer.StatusCode, ServiceHarness.Text((await ServiceHarness.JsonAsync(answer))["error"])));
        // The 404 case has no entry whose verified flag could be read.
        if (status != HttpStatusCode.NotFound)
        {
            using HttpResponseMessage found = await service.FindAsync(board, uid);
            Assert.False((await ServiceHarness.JsonAsync(found))["score"]!["verified"]!.GetValue<bool>());
        }
        if (status == HttpStatusCode.UnprocessableEntity)
        {
            // The log is shared by all cases, so a line counts only if it holds both the reason
            // and this device's id.
            Assert.Contains(service.Log.Lines, l => l.Contains("not verified: " + reason, StringComparison.Ordinal) && l.Contains(uid, StringComparison.Ordinal));
        }
    }

    /// <summary>The first drag of the game pressed and pulled somewhere else: the chain it made is not made.</summary>
    private static Replay ChangeFirstDrag(Replay replay)
    {
        var frames = replay.frames.ToList();
        // With no press in the game this is -1 and the next search throws, so an unaltered replay
        // cannot slip through here.
        int press = frames.FindIndex(f => f.input.pressed);
        // Searching from the press skips earlier releases. With a press at frame 40 and the
        // release at 52, the loop moves frames 40 to 52, both included, to one point, so the drag
        // no longer travels.
        int release = frames.FindIndex(press, f => f.input.released);
        for (int i = press; i <= release; i++)
        {
            frames[i] = frames[i] with { input = frames[i].input with { position = new Vector2(3, 3) } };
        }
        return replay with { frames = frames };
    }

    private static Replay WithFrameUnits(Replay replay, int units)
    {
        var frames = replay.frames.ToList();
        // Only the middle frame changes, by integer division: index 300 of 601 frames. The list is
        // a copy, so the replay passed in keeps its own frames.
        frames[frames.Count / 2] = frames[frames.Count / 2] with { units = units };
        return replay with { frames = frames };
    }

    /// <summary>Every read of the device's clock gives the first one's time: minutes of frames in no time at all.</summary>
    private static Replay StopWallClock(Replay replay)
    {
        // Needs at least one frame that read the clock; without one, First throws. Frames without
        // reads are left as they are, so the number of reads per frame stays the same and only
        // their values stand still.
        long first = replay.frames.First(f => f.wallClockReads.Count > 0).wallClockReads[0];
        return replay with
        {
            frames = [.. replay.frames.Select(f => f.wallClockReads.Count == 0 ? f : f with { wallClockReads = [.. f.wallClockReads.Select(_ => first)] })],
        };
    }

    /// <summary>One service for the whole table, so its worker serves every case.</summary>
    public sealed class Service : IAsyncLifetime
    {
        /// <summary>
        /// Null until InitializeAsync has run, which xUnit awaits before it constructs the test
        /// class that reads this property.
        /// </summary>
        public ServiceHarness Harness { get; private set; } = null!;

        public async Task InitializeAsync() => Harness = await ServiceHarness.StartAsync();

        public async Task DisposeAsync() => await Harness.DisposeAsync();
    }
}
