using System.Diagnostics;
using System.Globalization;
using Chainline.Replays;

namespace Chainline.Testing.Bot;

/// <summary>
/// Measures watching in the game's window, without the window: a bot game's record watched again and
/// again at 4× over a headless player's engine, each viewing's start and play time and the managed heap
/// once it is closed (which must not grow from one viewing to the next).
/// </summary>
public static class WatchRuns
{
    public static void Run(int viewings, ulong seed, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Replay record = BotGame.Play(Mode.NORMAL, seed).replay!;
        using var host = new HeadlessGame(language: "en");
        var inv = CultureInfo.InvariantCulture;
        for (int n = 1; n <= viewings; n++)
        {
            var clock = Stopwatch.StartNew();
            ReplayWatch watch = ReplayWatch.Start(host.engine, record, null, out string? problem)
                ?? throw new InvalidOperationException("The record could not be watched: " + problem);
            double start = clock.Elapsed.TotalMilliseconds;
            watch.controls.Type("4");
            int overBefore = host.log.Entries.Count(e => e.Message == "Replay over");
            int frames = 0;
            clock.Restart();
            while (host.log.Entries.Count(e => e.Message == "Replay over") == overBefore && frames < 1_000_000)
            {
                watch.Advance(1f / 60f);
                frames++;
            }
            double play = clock.Elapsed.TotalMilliseconds;
            watch.Close();
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            output.WriteLine(string.Create(inv,
                $"viewing {n}: start {start:F0} ms, {record.seconds:F0} s of play at 4x in {frames} window frames took {play:F0} ms, managed heap after closing {heap / 1024} KB"));
        }
    }
}
