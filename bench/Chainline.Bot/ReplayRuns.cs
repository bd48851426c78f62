using System.Diagnostics;
using System.Globalization;
using System.Text;
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Bot;

/// <summary>
/// Seeded bot games recorded by the game and played again from their records, side by side in isolated
/// workers: how many replays reproduced their game, how large the records are and what a replay costs
/// per minute of play, beside what playing the game cost the bot in the same worker.
/// </summary>
public static class ReplayRuns
{
    /// <summary>Frames of a loop on a busy desktop: the rate's frame length give or take 2 ms (or an eighth of a frame, if less).</summary>
    public const float JITTER = 0.002f;

    /// <summary>The loop's rate the games are played at; CHAINLINE_BOT_FPS sets it (60 by default).</summary>
    public static int Fps =>
        int.TryParse(Environment.GetEnvironmentVariable("CHAINLINE_BOT_FPS"), out int n) && n is >= 10 and <= 500 ? n : 60;

    /// <summary>One game: "mode seed matches bytes gameSeconds playTicks replayTicks mismatch(base64)".</summary>
    public static string RecordAndReplay(GameMode mode, ulong seed)
    {
        var clock = Stopwatch.StartNew();
        float frame = 1f / Fps;
        BotResult played = BotGame.Play(mode, seed, frame, Math.Min(JITTER, frame / 8));
        long playTicks = clock.ElapsedTicks;
        string? mismatch = played.failure;
        int bytes = 0;
        double seconds = 0;
        long replayTicks = 0;
        if (played.replay is null)
        {
            mismatch ??= "the game made no record";
        }
        else
        {
            byte[] file = ReplayCodec.Encode(played.replay);
            bytes = file.Length;
            seconds = played.replay.seconds;
            clock.Restart();
            ReplayCheck check = ReplayRunner.Run(ReplayCodec.Decode(file));
            replayTicks = clock.ElapsedTicks;
            if (!check.matches)
            {
                mismatch ??= check.mismatch;
            }
            else if (check.result.score != played.score || check.result.level != played.level)
            {
                mismatch ??= "the replay's result differs from the bot's game";
            }
        }
        var inv = CultureInfo.InvariantCulture;
        return string.Join(' ',
            ((int)mode).ToString(inv), seed.ToString(inv), mismatch is null ? "1" : "0", bytes.ToString(inv),
            seconds.ToString("R", inv), playTicks.ToString(inv), replayTicks.ToString(inv),
            mismatch is null ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(mismatch)));
    }

    /// <summary>Runs <paramref name="games"/> games of each mode and prints the report; false when any replay differed.</summary>
    public static bool Run(int games, ulong firstSeed, int workers, TextWriter output)
    {
        ulong[] seeds = [.. Enumerable.Range(0, games).Select(i => firstSeed + (ulong)i)];
        var inv = CultureInfo.InvariantCulture;
        bool allMatched = true;
        foreach (GameMode mode in new[] { GameMode.NORMAL, GameMode.TIME_TRIAL })
        {
            var wall = Stopwatch.StartNew();
            TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime;
            List<string> lines = IsolatedRuns.RunAsText(nameof(IsolatedRuns.RecordAndReplayAsText), mode, seeds, workers);
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            int matched = 0;
            long bytes = 0, playTicks = 0, replayTicks = 0, largest = 0;
            double seconds = 0;
            foreach (string line in lines)
            {
                string[] f = line.Split(' ');
                bool ok = f[2] == "1";
                matched += ok ? 1 : 0;
                long b = long.Parse(f[3], inv);
                bytes += b;
                seconds += double.Parse(f[4], inv);
                playTicks += long.Parse(f[5], inv);
                replayTicks += long.Parse(f[6], inv);
                largest = Math.Max(largest, b);
                if (!ok)
                {
                    allMatched = false;
                    output.WriteLine(string.Create(inv, $"MISMATCH {mode} seed {f[1]}: {Encoding.UTF8.GetString(Convert.FromBase64String(f[7]))}"));
                }
            }
            double minutes = Math.Max(seconds / 60, 1e-9);
            double replayMs = replayTicks * 1000.0 / Stopwatch.Frequency;
            double playMs = playTicks * 1000.0 / Stopwatch.Frequency;
            output.WriteLine(string.Create(inv,
                $"{mode,-10} games {lines.Count}: replays identical {matched}, play {minutes:0.0} min, record {bytes / minutes / 1024:0.0} KB per minute (largest {largest / 1024.0:0.0} KB), " +
                $"replay {replayMs / minutes:0.0} ms per minute of play (bot's own play {playMs / minutes:0.0} ms, ratio {replayMs / Math.Max(playMs, 1e-9):0.00}), " +
                $"{Fps} fps, {workers} workers, {wall.Elapsed.TotalSeconds:0.0} s wall, {cpu.TotalSeconds:0.0} s CPU"));
        }
        return allMatched;
    }

    /// <summary>Replays each file and prints whether it reproduces the result it claims; false when any did not.</summary>
    public static bool Verify(IEnumerable<string> files, TextWriter output)
    {
        bool all = true;
        foreach (string file in files)
        {
            Replay replay;
            try
            {
                replay = ReplayCodec.Decode(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                output.WriteLine(file + ": refused: " + e.Message);
                all = false;
                continue;
            }
            ReplayCheck check = ReplayRunner.Run(replay);
            all &= check.matches;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{file}: {replay.start.mode} level {replay.start.level}, {replay.frames.Count} frames, {replay.seconds:0.0} s: ") +
                (check.matches ? "reproduced, " + check.result : "NOT reproduced: " + check.mismatch));
        }
        return all;
    }
}
