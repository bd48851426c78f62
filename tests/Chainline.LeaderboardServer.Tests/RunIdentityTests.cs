using System.IO.Compression;
using System.Net;
using Chainline.Gameplay;
using Chainline.LeaderboardServer.Tests.Support;
using Chainline.Replays;

namespace Chainline.LeaderboardServer.Tests;

/// <summary>
/// Which game a record holds, who played it, when, and how long it may be: the same game proves one
/// device's score however it is packed; a record proves only the device that made it, a game that ended
/// before its score arrived, and one no longer than a real game.
/// </summary>
public sealed class RunIdentityTests
{
    public static TheoryData<string, bool, string?> Cases => new()
    {
        // Another device sends the game a first device verified, made over as its own.
        { "packed again", false, "replay already used by another device" },
        { "clock moved by a second", false, "replay already used by another device" },
        { "a frame added after the end", false, "replay already used by another device" },
        { "in the older layout", true, "replay already used by another device" },
        { "in the older layout", false, "replay made by an older game" },
        // The record of another device, sent as it is.
        { "of another device", false, "replay of another device" },
        // When it was played, by the service's clock.
        { "started as its score arrived", false, "game time exceeds wall time" },
        { "started 13 hours from now", false, "game time exceeds wall time" },
        { "ended 30 s after its score arrived", false, null },
        { "in the older layout, alone", true, null },
        // Hours of frames a real game cannot have, which would cost the worker hours of play.
        { "hours of frames after the end", false, "game longer than its mode allows" },
        { "frames faster than any loop", false, "frame time out of bounds" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_record_proves_one_device_s_game_once_and_only_a_real_one(string variant, bool olderGamesAccepted, string? refusal)
    {
        // A service of its own for each case: every case plays the same game, which proves one device only.
        await using ServiceHarness service = await ServiceHarness.StartAsync(settings: olderGamesAccepted
            ? new Dictionary<string, string?> { ["Leaderboard:Verifier:AcceptRecordsWithoutStart"] = "true" }
            : null);
        RecordedRun run = RecordedRuns.Get(GameMode.NORMAL);
        string uid = "dev-" + string.Concat(variant.Where(char.IsAsciiLetterOrDigit)) + (olderGamesAccepted ? "-old" : "");
        bool reuse = refusal == "replay already used by another device";
        if (reuse)
        {
            // The game first proves the device that played it.
            string first = uid + "-first";
            await service.SubmitAsync(run.Board, run.Entry(first));
            using HttpResponseMessage proved = await service.UploadRunAsync(run.Board, first, run.For(first));
            Assert.Equal(HttpStatusCode.OK, proved.StatusCode);
        }
        Replay mine = RecordedRun.Placed(run.Replay, uid);
        byte[] file = variant switch
        {
            "packed again" => Repacked(ReplayCodec.Encode(mine)),
            "clock moved by a second" => ReplayCodec.Encode(ClockMoved(mine, TimeSpan.FromSeconds(1))),
            "a frame added after the end" => ReplayCodec.Encode(mine with { frames = [.. mine.frames, mine.frames[^1]] }),
            "in the older layout" or "in the older layout, alone" => ReplayCodec.Encode(Unplaced(mine)),
            "of another device" => run.For("dev-who-played-it"),
            "started as its score arrived" => ReplayCodec.Encode(StartedAt(mine, ServiceHarness.Started)),
            "started 13 hours from now" => ReplayCodec.Encode(StartedAt(mine, ServiceHarness.Started.AddHours(13) - TimeSpan.FromSeconds(mine.seconds))),
            "ended 30 s after its score arrived" => ReplayCodec.Encode(StartedAt(mine, ServiceHarness.Started.AddSeconds(30) - TimeSpan.FromSeconds(mine.seconds))),
            // Started as long before as it claims, so that only its length gives it away.
            "hours of frames after the end" => ReplayCodec.Encode(StartedAt(mine with { frames = [.. mine.frames, .. Enumerable.Repeat(mine.frames[^1] with { units = 100 }, 1_000_000)] },
                ServiceHarness.Started - TimeSpan.FromSeconds(mine.seconds + 10_000 + 30))),
            "frames faster than any loop" => ReplayCodec.Encode(mine with { frames = [.. mine.frames, .. Enumerable.Repeat(mine.frames[^1] with { units = 1 }, 50_000)] }),
            _ => throw new ArgumentException("no such case: " + variant),
        };
        if (variant.StartsWith("started", StringComparison.Ordinal))
        {
            Assert.True(ReplayCodec.Decode(file).start.startedAt > ServiceHarness.Started.UtcDateTime - TimeSpan.FromSeconds(mine.seconds));
        }
        await service.SubmitAsync(run.Board, run.Entry(uid));

        using HttpResponseMessage answer = await service.UploadRunAsync(run.Board, uid, file);

        if (refusal is null)
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.True((await ServiceHarness.JsonAsync(answer))["score"]!["verified"]!.GetValue<bool>());
        }
        else
        {
            Assert.Equal((HttpStatusCode.UnprocessableEntity, refusal), (answer.StatusCode, ServiceHarness.Text((await ServiceHarness.JsonAsync(answer))["error"])));
        }
    }

    /// <summary>On a day's challenge too: the game proves one device, and only if it started on its day.</summary>
    [Fact]
    public async Task A_daily_challenge_s_game_proves_one_device_and_only_on_its_day()
    {
        await using ServiceHarness service = await ServiceHarness.StartAsync();
        RecordedRun run = RecordedDailies.Get();
        foreach (string uid in (string[])["dev-day-a", "dev-day-b", "dev-day-c"])
        {
            using HttpResponseMessage entered = await service.SubmitAsync(run.Board, run.Entry(uid));
            Assert.Equal(HttpStatusCode.OK, entered.StatusCode);
        }
        using (HttpResponseMessage proved = await service.UploadRunAsync(run.Board, "dev-day-a", run.For("dev-day-a")))
        {
            Assert.Equal(HttpStatusCode.OK, proved.StatusCode);
        }

        Replay theirs = RecordedRun.Placed(run.Replay, "dev-day-b");
        using HttpResponseMessage reused = await service.UploadRunAsync(run.Board, "dev-day-b", ReplayCodec.Encode(theirs with { frames = [.. theirs.frames, theirs.frames[^1]] }));
        Replay early = RecordedRun.Placed(run.Replay, "dev-day-c");
        using HttpResponseMessage dayBefore = await service.UploadRunAsync(run.Board, "dev-day-c",
            ReplayCodec.Encode(StartedAt(early, ServiceHarness.Started.Date - TimeSpan.FromMinutes(20))));

        Assert.Equal((HttpStatusCode.UnprocessableEntity, "replay already used by another device"), (reused.StatusCode, ServiceHarness.Text((await ServiceHarness.JsonAsync(reused))["error"])));
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "game time exceeds wall time"), (dayBefore.StatusCode, ServiceHarness.Text((await ServiceHarness.JsonAsync(dayBefore))["error"])));
    }

    /// <summary>The same body packed at another level: other bytes, the same record.</summary>
    private static byte[] Repacked(byte[] file)
    {
        using var body = new MemoryStream();
        using (var unpack = new BrotliStream(new MemoryStream(file, 10, file.Length - 10), CompressionMode.Decompress))
        {
            unpack.CopyTo(body);
        }
        using var packed = new MemoryStream();
        packed.Write(file, 0, 10);
        using (var pack = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            pack.Write(body.ToArray());
        }
        byte[] again = packed.ToArray();
        Assert.NotEqual(file, again);
        return again;
    }

    private static Replay ClockMoved(Replay replay, TimeSpan by) => replay with
    {
        start = replay.start with { startedAt = replay.start.startedAt - by },
        frames = [.. replay.frames.Select(f => f.wallClockReads.Count == 0 ? f : f with { wallClockReads = [.. f.wallClockReads.Select(t => t + by.Ticks)] })],
    };

    private static Replay Unplaced(Replay replay) => replay with { start = replay.start with { startedAt = null, zoneOffsetMinutes = null, device = null } };

    private static Replay StartedAt(Replay replay, DateTimeOffset at) => replay with { start = replay.start with { startedAt = at.UtcDateTime } };
}
