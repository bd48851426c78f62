/*
 * Plays bot games in pairs, one per mode on the same seed, and condenses the results into a text
 * report. Run plays the games one after another and fills both lists; Report works its figures out
 * from them on each call. Failed games stay in the lists, so they also count in the medians,
 * maxima and frame totals.
 */
using System.Globalization;
using System.Text;
using Chainline.Gameplay;

namespace Chainline.Bot;

/// <summary>N seeded games of each mode and what they add up to.</summary>
public sealed class BotSuite
{
    public required IReadOnlyList<BotResult> normal { get; init; }

    public required IReadOnlyList<BotResult> timeTrial { get; init; }

    /// <summary>
    /// Evaluated anew on each enumeration, with the normal games ahead of the time trials.
    /// </summary>
    public IEnumerable<BotResult> failures => normal.Concat(timeTrial).Where(r => r.failed);

    /// <summary>Plays <paramref name="games"/> games of each mode with the seeds firstSeed, firstSeed + 1, ...</summary>
    public static BotSuite Run(int games, ulong firstSeed)
    {
        var normal = new List<BotResult>(games);
        var trial = new List<BotResult>(games);
        for (int i = 0; i < games; i++)
        {
            normal.Add(BotGame.Play(GameMode.NORMAL, firstSeed + (ulong)i));
            trial.Add(BotGame.Play(GameMode.TIME_TRIAL, firstSeed + (ulong)i));
        }
        return new BotSuite { normal = normal, timeTrial = trial };
    }

    /// <summary>
    /// Sorts a copy, then takes the middle: 3, 9, 4 gives 4, while 3, 9, 4, 8 gives (4 + 8) / 2.0 =
    /// 6. An empty input gives 0.
    /// </summary>
    public static double Median(IEnumerable<int> values)
    {
        int[] sorted = [.. values.Order()];
        if (sorted.Length == 0)
        {
            return 0;
        }
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        // Max throws on an empty int sequence; DefaultIfEmpty supplies a 0, so a suite of no games
        // still reports.
        b.Append(inv, $"NORMAL     games {normal.Count}: level median {Median(normal.Select(r => r.level))}, max {normal.Select(r => r.level).DefaultIfEmpty().Max()}");
        // Summed as long because Sum over int throws on overflow.
        b.Append(inv, $", capped {normal.Count(r => r.capped)}, frames {normal.Sum(r => (long)r.frames)}\n");
        IEnumerable<BotResult> done = timeTrial.Where(r => r.completed);
        b.Append(inv, $"TIME_TRIAL games {timeTrial.Count}: completed {done.Count()}, level median {Median(timeTrial.Select(r => r.level))}, max {timeTrial.Select(r => r.level).DefaultIfEmpty().Max()}");
        b.Append(inv, $", capped {timeTrial.Count(r => r.capped)}, frames {timeTrial.Sum(r => (long)r.frames)}\n");
        foreach (BotResult r in failures)
        {
            b.Append(inv, $"FAILED {r.mode} seed {r.seed}: {r.failure}\n");
            b.Append(inv, $"  replay: Chainline.Bot replay {r.mode} {r.seed} {string.Join(' ', r.moves)}\n");
        }
        return b.ToString();
    }
}
