using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Testing.Bot;

namespace Chainline.LeaderboardServer.Tests.Support;

/// <summary>
/// Real games, played headless by the bot and recorded by the game itself, as the replay files a game
/// would upload. The game keeps process-wide state, so the games are played one at a time, once each,
/// and kept for every test that asks.
/// </summary>
public static class RecordedRuns
{
    /// <summary>Held while the bot plays: the game's process-wide state serves one game at a time.</summary>
    internal static readonly Lock Gate = new();
    private static readonly Dictionary<(GameMode, ulong), RecordedRun> Played = [];

    /// <summary>The first game from <paramref name="seed"/> on that ended on its own (the bot may play one past its time cap).</summary>
    public static RecordedRun Get(GameMode mode, ulong seed = 1)
    {
        lock (Gate)
        {
            if (!Played.TryGetValue((mode, seed), out RecordedRun? run))
            {
                for (ulong tried = seed; run is null; tried++)
                {
                    BotResult game = BotGame.Play(mode, tried, 1f / 60, 0.002f);
                    Replay replay = game.replay ?? throw new InvalidOperationException("The game made no record: " + game.failure);
                    if (replay.result.outcome == ReplayOutcome.Finished)
                    {
                        run = new RecordedRun(replay, ReplayCodec.Encode(replay));
                    }
                    else if (tried > seed + 30)
                    {
                        throw new InvalidOperationException($"No {mode} game of seeds {seed} to {tried} finished.");
                    }
                }
                Played[(mode, seed)] = run;
            }
            return run;
        }
    }
}

/// <summary>Daily challenges of the service's test day, played by the bot like the others.</summary>
public static class RecordedDailies
{
    private static RecordedRun? played;

    /// <summary>The first daily challenge of <see cref="ServiceHarness.Started"/>'s day, from seed 1 on, that ended on its own.</summary>
    public static RecordedRun Get()
    {
        lock (RecordedRuns.Gate)
        {
            var day = DateOnly.FromDateTime(ServiceHarness.Started.UtcDateTime);
            for (ulong seed = 1; played is null; seed++)
            {
                Replay replay = BotGame.PlayDaily(day, seed, 1f / 60, 0.002f).replay ?? throw new InvalidOperationException("The game made no record.");
                if (replay.result.outcome == ReplayOutcome.Finished)
                {
                    played = new RecordedRun(replay, ReplayCodec.Encode(replay));
                }
                else if (seed > 30)
                {
                    throw new InvalidOperationException("No daily challenge of seeds 1 to 30 finished.");
                }
            }
            return played;
        }
    }
}

/// <summary>One recorded game: the record and its file's bytes.</summary>
public sealed record RecordedRun(Replay Replay, byte[] File)
{
    public string Board => Replay.start.daily is { } day ? "daily-" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
        : Replay.start.mode == GameMode.TIME_TRIAL ? "timetrial" : "normal";

    /// <summary>The entry the game submitted at its end.</summary>
    public Dictionary<string, object?> Entry(string uid, int? score = null) =>
        ServiceHarness.Entry(uid, "Bot", score ?? Replay.result.rankScore, level: Replay.result.level, time: Replay.result.time);

    /// <summary>The record with some of it changed, as a file.</summary>
    public byte[] With(Func<Replay, Replay> change) => ReplayCodec.Encode(change(Replay));

    /// <summary>
    /// The record as the device <paramref name="uid"/> would have made it, played just before the service's
    /// test clock (<see cref="ServiceHarness.Started"/>) so that it ended before its score arrived; then
    /// changed by <paramref name="change"/>, as a file.
    /// </summary>
    public byte[] For(string uid, Func<Replay, Replay>? change = null) => ReplayCodec.Encode((change ?? (r => r))(Placed(Replay, uid)));

    public static Replay Placed(Replay replay, string uid) =>
        MadeBy.Device(replay, uid, ServiceHarness.Started.UtcDateTime, zoneOffsetMinutes: 60);
}
