using Chainline.Testing.Bot;
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Tests.Replays;

/// <summary>
/// Whole bot games, recorded by the game itself as any game is, then played again headless from the
/// record alone: every score and level change and the result must come out the same.
/// </summary>
public sealed class ReplayDeterminismTests
{
    public static TheoryData<GameMode, ulong> Games => new()
    {
        { GameMode.NORMAL, 11 },
        { GameMode.NORMAL, 12 },
        // This one is still running when the bot's ten minutes are up: a record cut short replays too.
        { GameMode.NORMAL, 2 },
        { GameMode.TIME_TRIAL, 3 },
        { GameMode.TIME_TRIAL, 5 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void RecordedBotGameReplaysToTheSameMarksAndResult(GameMode mode, ulong seed)
    {
        BotResult played = BotGame.Play(mode, seed);
        Assert.Null(played.failure);
        Replay record = Reread(played.replay);

        ReplayCheck check = ReplayRunner.Run(record);

        Assert.True(check.matches, check.mismatch);
        Assert.Equal(played.score, check.result.score);
        Assert.Equal(played.level, check.result.level);
        Assert.Equal(played.capped, record.result.outcome == ReplayOutcome.Unfinished);
        Assert.NotEmpty(record.marks);
    }

    [Theory]
    [InlineData(30, 7, 0f)]
    [InlineData(60, 7, 0f)]
    [InlineData(144, 7, 0f)]
    // Clears its board as the time runs out: the level's points land after the end, before the entry is sent.
    [InlineData(30, 45, 0.002f)]
    public void GameRecordedAtAnyFrameRateReplaysIdentically(int fps, ulong seed, float jitter)
    {
        BotResult played = BotGame.Play(GameMode.NORMAL, seed, 1f / fps, jitter);
        Replay record = Reread(played.replay);

        ReplayCheck check = ReplayRunner.Run(record);

        Assert.True(check.matches, check.mismatch);
        Assert.Equal((played.score, played.level), (check.result.score, check.result.level));
        // The frames were as long as the loop made them, to the unit.
        int expected = (int)Math.Round(Replay.FRAME_UNITS_PER_SECOND / (double)fps);
        int spread = (int)Math.Ceiling(jitter * Replay.FRAME_UNITS_PER_SECOND) + 1;
        Assert.InRange(record.frames[10].units, expected - spread, expected + spread);
    }

    [Fact]
    public void GameWithUnevenFramesReplaysIdentically()
    {
        BotResult played = BotGame.Play(GameMode.TIME_TRIAL, 4, 1f / 60f, 0.004f);
        Replay record = Reread(played.replay);
        Assert.True(record.frames.Select(f => f.units).Distinct().Count() > 50);

        ReplayCheck check = ReplayRunner.Run(record);

        Assert.True(check.matches, check.mismatch);
        Assert.Equal(played.score, check.result.score);
    }

    [Fact]
    public void ChangedInputIsNoticed()
    {
        BotResult played = BotGame.Play(GameMode.TIME_TRIAL, 3);
        Replay record = played.replay!;
        // Drop the first press on the board: the game plays out differently from the record.
        int at = record.frames.ToList().FindIndex(f => f.input.pressed);
        var frames = record.frames.ToArray();
        frames[at] = frames[at] with { input = frames[at].input with { pressed = false, held = false } };
        for (int i = at + 1; i < frames.Length && frames[i].input.held; i++)
        {
            frames[i] = frames[i] with { input = frames[i].input with { held = false, released = false } };
        }

        ReplayCheck check = ReplayRunner.Run(record with { frames = frames });

        Assert.False(check.matches);
        Assert.NotNull(check.mismatch);
    }

    private static Replay Reread(Replay? replay)
    {
        Assert.NotNull(replay);
        return ReplayCodec.Decode(ReplayCodec.Encode(replay));
    }
}
