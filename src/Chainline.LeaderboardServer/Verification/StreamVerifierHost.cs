using System.Runtime.InteropServices;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Storage;

namespace Chainline.LeaderboardServer.Verification;

/// <summary>
/// "Chainline.LeaderboardServer verify --redis HOST:PORT [--group G] [--consumer NAME] [--workers N] [--threads N]":
/// a verifier process for a deployment on Redis, on this host or any other. It reads the same settings
/// as the service (appsettings.json beside it, the environment, then the command line), takes runs from
/// the job stream and plays each in a "Chainline.RunVerifier" worker of its own, until SIGTERM or Ctrl+C.
/// It opens no port and needs no client secret: only the Redis it is told.
/// </summary>
public static class StreamVerifierHost
{
    public const string Command = "verify";

    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--redis"] = "Leaderboard:RedisConfiguration",
        ["--prefix"] = "Leaderboard:RedisKeyPrefix",
        ["--group"] = "Leaderboard:Verifier:Stream:Group",
        ["--consumer"] = "Leaderboard:Verifier:Stream:Consumer",
        ["--workers"] = "Leaderboard:Verifier:Workers",
        ["--threads"] = "Leaderboard:Verifier:ThreadsPerWorker",
    };

    /// <summary>Runs the verifier; answers the process's exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Any(a => a is "-h" or "--help"))
        {
            Console.Error.WriteLine("usage: Chainline.LeaderboardServer verify --redis HOST:PORT [--group G] [--consumer NAME] [--workers N] [--threads N] [--prefix P]");
            return 0;
        }
        IConfigurationRoot configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args, Switches)
            .Build();
        LeaderboardOptions options = configuration.GetSection(LeaderboardOptions.SectionName).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        var problems = new List<string>();
        options.Verifier.AddProblems(problems);
        options.Verifier.Stream.AddProblems(problems, StoreKind.Redis);
        if (string.IsNullOrWhiteSpace(options.RedisConfiguration))
        {
            problems.Add("--redis HOST:PORT (Leaderboard:RedisConfiguration) is empty.");
        }
        if (problems.Count > 0)
        {
            Console.Error.WriteLine("The verifier cannot start:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", problems));
            return 2;
        }
        using ILoggerFactory loggers = LoggerFactory.Create(logging => logging
            .AddConfiguration(configuration.GetSection("Logging"))
            .AddSimpleConsole(console => console.SingleLine = true));
        ILogger logger = loggers.CreateLogger(typeof(StreamVerifier).FullName!);
        string worker = options.Verifier.ResolvedPath();
        if (!File.Exists(worker))
        {
            Console.Error.WriteLine("The verifier cannot start: the replay worker is missing: " + worker);
            return 2;
        }
        RedisLeaderboardStore store;
        try
        {
            store = new RedisLeaderboardStore(options.RedisConfiguration, options.RedisKeyPrefix, options.RankVerifiedOnly);
        }
        // Not a fault of the configuration: Redis may be starting too. 1, so systemd tries again.
        catch (StackExchange.Redis.RedisException e)
        {
            Console.Error.WriteLine("The verifier cannot reach Redis: " + e.Message);
            return 1;
        }
        using (store)
        using (var stopping = new CancellationTokenSource())
        {
            // systemd stops with SIGTERM, a terminal with Ctrl+C: the job at hand is let go (it stays
            // pending and another verifier takes it), nothing is half written.
            using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
            {
                signal.Cancel = true;
                stopping.Cancel();
            });
            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, signal =>
            {
                signal.Cancel = true;
                stopping.Cancel();
            });
            string consumer = options.Verifier.Stream.ResolvedConsumer();
            await new StreamVerifier(options.Verifier, store, logger).RunAsync(consumer, options.Verifier.Workers, stopping.Token).ConfigureAwait(false);
            VerifierLog.StreamStopped(logger, consumer);
        }
        return 0;
    }
}
