/*
 * Picks one of five commands from the first argument and hands the work to BotSuite, ReplayRuns,
 * WatchRuns or BotGame. Main parses the numbers itself, in the invariant culture, and turns the
 * outcome into the exit code: 0 for a good run, 1 when a game, a check or a replay failed. A
 * command line that matches no branch, and a FormatException or ArgumentException raised while a
 * command runs, both end at the usage text and exit code 2.
 */
using System.Globalization;
using Chainline.Gameplay;
using Chainline.Testing.Bot;

namespace Chainline.Bot;

internal static class Program
{
    private const string Usage =
        "usage: Chainline.Bot games N [seed]\n" +
        "       Chainline.Bot replay NORMAL|TIME_TRIAL SEED [moves...]\n" +
        "       Chainline.Bot replays N [seed]   (games recorded and replayed from their records)\n" +
        "       Chainline.Bot verify FILE...     (replays kept replay files and says whether each reproduces its result)\n" +
        "       Chainline.Bot watch N [seed]     (watches a game's record N times as the window does, headless: start, play time, memory)";

    private static int Main(string[] args)
    {
        try
        {
            // The length test guards args[1], so a bare "games" matches no branch and gets the
            // usage text.
            if (args.Length >= 2 && args[0] == "games")
            {
                int n = int.Parse(args[1], CultureInfo.InvariantCulture);
                ulong seed = args.Length >= 3 ? ulong.Parse(args[2], CultureInfo.InvariantCulture) : 1;
                if (n < 1)
                {
                    // Thrown so that a bad N takes the same way out as an unreadable number: the
                    // message, the usage text and exit code 2.
                    throw new FormatException("N must be at least 1.");
                }
                BotSuite suite = BotSuite.Run(n, seed, BotSuite.DefaultWorkers);
                Console.Write(suite.Report());
                IReadOnlyList<string> problems = suite.Problems();
                // This relies on Problems() listing one entry per failed game before anything
                // else. Skipping that many leaves the checks made on the suite as a whole, and a
                // change of that order would print the wrong entries here.
                foreach (string p in problems.Skip(suite.failures.Count()))
                {
                    Console.WriteLine("FAILED " + p);
                }
                int failedGames = suite.failures.Count();
                // With 10 games in each mode, 1 failed game and 3 problems in all, checks is 2 and
                // the line reads "19 passed, 3 failed": failed checks add to the failures but are
                // not taken from the games passed.
                int checks = problems.Count - failedGames;
                // The last line reads like the test script's, so CI can add it to the totals.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{suite.normal.Count + suite.timeTrial.Count - failedGames} passed, {failedGames + checks} failed"));
                return problems.Count > 0 ? 1 : 0;
            }
            if (args.Length >= 2 && args[0] == "replays")
            {
                int n = int.Parse(args[1], CultureInfo.InvariantCulture);
                ulong seed = args.Length >= 3 ? ulong.Parse(args[2], CultureInfo.InvariantCulture) : 1;
                if (n < 1)
                {
                    throw new FormatException("N must be at least 1.");
                }
                return ReplayRuns.Run(n, seed, BotSuite.DefaultWorkers, Console.Out) ? 0 : 1;
            }
            if (args.Length >= 2 && args[0] == "watch")
            {
                int n = int.Parse(args[1], CultureInfo.InvariantCulture);
                ulong seed = args.Length >= 3 ? ulong.Parse(args[2], CultureInfo.InvariantCulture) : 3;
                if (n < 1)
                {
                    throw new FormatException("N must be at least 1.");
                }
                WatchRuns.Run(n, seed, Console.Out);
                return 0;
            }
            if (args.Length >= 2 && args[0] == "verify")
            {
                return ReplayRuns.Verify(args.Skip(1), Console.Out) ? 0 : 1;
            }
            if (args.Length >= 3 && args[0] == "replay")
            {
                // A mode name that does not exist raises ArgumentException, which the second catch
                // below turns into the usage text.
                GameMode mode = Enum.Parse<GameMode>(args[1], ignoreCase: true);
                ulong seed = ulong.Parse(args[2], CultureInfo.InvariantCulture);
                // Without moves on the command line Play gets null, not an empty list.
                List<BotMove>? moves = args.Length > 3 ? [.. args.Skip(3).Select(BotMove.Parse)] : null;
                BotResult r = BotGame.Play(mode, seed, moves);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.mode} seed {r.seed}: level {r.level}, score {r.score}, {r.gameSeconds:0.0} s, completed {r.completed}, capped {r.capped}"));
                if (r.failed)
                {
                    Console.WriteLine("FAILED " + r.failure);
                    return 1;
                }
                return 0;
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
        }
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
