using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Testing.Bot;

namespace Chainline.Tests.Sessions;

/// <summary>
/// Two seeded games played at the same moment on two threads of one process each end exactly as when
/// played alone: same moves, score, level, frames and the same record, byte for byte.
/// </summary>
public sealed class TwoGamesAtOnceTests
{
    public static TheoryData<GameMode, ulong, GameMode, ulong> Pairs => new()
    {
        { GameMode.NORMAL, 3, GameMode.NORMAL, 8 },
        { GameMode.TIME_TRIAL, 5, GameMode.TIME_TRIAL, 6 },
        { GameMode.NORMAL, 11, GameMode.TIME_TRIAL, 12 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EachGameOfAPairPlayedTogetherEqualsItsSoloRun(GameMode firstMode, ulong firstSeed, GameMode secondMode, ulong secondSeed)
    {
        string firstAlone = Summary(BotGame.Play(firstMode, firstSeed));
        string secondAlone = Summary(BotGame.Play(secondMode, secondSeed));

        (string first, string second) = Together(() => Summary(BotGame.Play(firstMode, firstSeed)), () => Summary(BotGame.Play(secondMode, secondSeed)));

        Assert.Equal(firstAlone, first);
        Assert.Equal(secondAlone, second);
    }

    /// <summary>Runs both on threads of their own, released at the same moment.</summary>
    private static (string, string) Together(Func<string> a, Func<string> b)
    {
        using var start = new Barrier(2);
        string? resultA = null, resultB = null;
        Exception? failure = null;
        Thread Run(Func<string> play, Action<string> keep) => new(() =>
        {
            try
            {
                start.SignalAndWait();
                keep(play());
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }, 16 * 1024 * 1024);
        Thread[] threads = [Run(a, r => resultA = r), Run(b, r => resultB = r)];
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
        if (failure is not null)
        {
            throw new InvalidOperationException("A game failed on its thread.", failure);
        }
        return (resultA!, resultB!);
    }

    private static string Summary(BotResult r)
    {
        Assert.Null(r.failure);
        Assert.NotNull(r.replay);
        // Where and when a record was made (the installation's identifier, the wall-clock start) differ
        // between any two runs; everything the game did is compared.
        Replay played = r.replay! with { start = r.replay!.start with { startedAt = null, zoneOffsetMinutes = null, device = null } };
        return string.Join('|', r.mode, r.seed, r.level, r.score, r.gameSeconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            r.frames, r.completed, r.capped, string.Join(' ', r.moves), Convert.ToHexString(ReplayCodec.Encode(played)));
    }
}
