using System.Globalization;
using System.Text;
using Chainline.Gameplay;

namespace Chainline.Testing.Bot;

/// <summary>N seeded games of each mode and what they add up to.</summary>
public sealed class BotSuite
{
    public required IReadOnlyList<BotResult> normal { get; init; }

    public required IReadOnlyList<BotResult> timeTrial { get; init; }

    public IEnumerable<BotResult> failures => normal.Concat(timeTrial).Where(r => r.failed);

    /// <summary>
    /// Plays <paramref name="games"/> games of each mode with the seeds firstSeed, firstSeed + 1, ...; with
    /// more than one worker the games run side by side on threads of their own.
    /// </summary>
    public static BotSuite Run(int games, ulong firstSeed, int workers = 1)
    {
        ulong[] seeds = [.. Enumerable.Range(0, games).Select(i => firstSeed + (ulong)i)];
        if (workers <= 1)
        {
            return new BotSuite
            {
                normal = [.. seeds.Select(s => BotGame.Play(Mode.NORMAL, s))],
                timeTrial = [.. seeds.Select(s => BotGame.Play(Mode.TIME_TRIAL, s))],
            };
        }
        return new BotSuite
        {
            normal = IsolatedRuns.Play(Mode.NORMAL, seeds, workers),
            timeTrial = IsolatedRuns.Play(Mode.TIME_TRIAL, seeds, workers),
        };
    }

    /// <summary>
    /// Workers for a machine: one per core, leaving one for everything else; the environment variable
    /// CHAINLINE_BOT_WORKERS overrides it (1 runs every game on the calling thread).
    /// </summary>
    public static int DefaultWorkers =>
        int.TryParse(Environment.GetEnvironmentVariable("CHAINLINE_BOT_WORKERS"), out int n) && n >= 1
            ? n
            : Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// What is wrong with the run, one line each; none for a clean run. Beyond games that failed: a player
    /// of this strength finishes most time trials and passes level 2 in a typical normal game, so falling
    /// short of that means the rules or the generation have gone wrong somewhere.
    /// </summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        foreach (BotResult r in failures)
        {
            problems.Add(r.mode + " seed " + r.seed + ": " + r.failure);
        }
        int completed = timeTrial.Count(r => r.completed);
        if (completed * 2 <= timeTrial.Count)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"only {completed} of {timeTrial.Count} time trials completed"));
        }
        double median = Median(normal.Select(r => r.level));
        if (normal.Count > 0 && median <= 2)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"normal games reach a median level of {median}"));
        }
        return problems;
    }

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
        b.Append(inv, $"NORMAL     games {normal.Count}: level median {Median(normal.Select(r => r.level))}, max {normal.Select(r => r.level).DefaultIfEmpty().Max()}");
        b.Append(inv, $", capped {normal.Count(r => r.capped)}, frames {normal.Sum(r => (long)r.frames)}\n");
        b.Append("  levels reached: ").Append(string.Join(", ", normal.GroupBy(r => r.level).OrderBy(g => g.Key).Select(g => g.Key + " x" + g.Count()))).Append('\n');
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
