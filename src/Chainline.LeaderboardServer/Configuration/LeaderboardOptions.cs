namespace Chainline.LeaderboardServer.Configuration;

/// <summary>The "Leaderboard" section of the configuration.</summary>
public sealed class LeaderboardOptions
{
    public const string SectionName = "Leaderboard";

    /// <summary>Address the service listens on when no other URL is configured.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5180";

    public List<ClientCredential> Clients { get; set; } = [];

    public StoreKind Store { get; set; } = StoreKind.Sqlite;

    /// <summary>
    /// The SQLite file; a relative path is taken from the working directory. Empty: "leaderboard.db" in the
    /// user's data folder ($XDG_DATA_HOME/chainline-leaderboard or ~/.local/share/chainline-leaderboard), so
    /// a service started from the source tree does not write its data into it.
    /// </summary>
    public string SqlitePath { get; set; } = "";

    /// <summary>The SQLite file this configuration names.</summary>
    public string ResolvedSqlitePath()
    {
        if (!string.IsNullOrWhiteSpace(SqlitePath))
        {
            return SqlitePath;
        }
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(data, "chainline-leaderboard", "leaderboard.db");
    }

    /// <summary>
    /// Wait for the disk on every commit. Off, a crash of the operating system (not of the service) may
    /// lose the last submissions, in exchange for faster writes.
    /// </summary>
    public bool SqliteFullSync { get; set; } = true;

    /// <summary>A StackExchange.Redis configuration string, such as "localhost:6379".</summary>
    public string RedisConfiguration { get; set; } = "localhost:6379";

    /// <summary>Prefix of every Redis key, so one deployment can hold several leaderboards.</summary>
    public string RedisKeyPrefix { get; set; } = "chainline";

    /// <summary>How far a request's timestamp may lie before or after the server's clock.</summary>
    public int TimestampToleranceSeconds { get; set; } = 300;

    /// <summary>Largest accepted submission body; an entry is well under one kilobyte.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    public RateLimitOptions RateLimit { get; set; } = new();

    /// <summary>Largest accepted replay upload; a ten-minute game records in some 35 KB.</summary>
    public int MaxReplayBytes { get; set; } = 262_144;

    /// <summary>Lists and ranks hold only entries whose current score a replay has verified.</summary>
    public bool RankVerifiedOnly { get; set; }

    public VerifierOptions Verifier { get; set; } = new();

    public RunKeepingOptions Runs { get; set; } = new();

    /// <summary>Every problem that keeps the service from starting, as sentences for the operator.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (Clients.Count == 0)
        {
            problems.Add("No leaderboard client is configured. Set Leaderboard__Clients__0__Id and " +
                "Leaderboard__Clients__0__Secret (environment) or the Leaderboard:Clients list (appsettings).");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Clients.Count; i++)
        {
            ClientCredential client = Clients[i];
            if (string.IsNullOrWhiteSpace(client.Id))
            {
                problems.Add($"Leaderboard client #{i} has no Id.");
            }
            else if (!seen.Add(client.Id))
            {
                problems.Add($"Leaderboard client \"{client.Id}\" is configured twice.");
            }
            if (string.IsNullOrEmpty(client.Secret))
            {
                problems.Add($"Leaderboard client #{i} has no Secret.");
            }
        }
        if (TimestampToleranceSeconds < 1)
        {
            problems.Add("Leaderboard:TimestampToleranceSeconds must be at least 1.");
        }
        if (MaxBodyBytes < 256)
        {
            problems.Add("Leaderboard:MaxBodyBytes must be at least 256.");
        }
        if (MaxReplayBytes < 1024 || MaxReplayBytes > 1 << 20)
        {
            problems.Add("Leaderboard:MaxReplayBytes must lie between 1024 and 1048576 (the largest replay file the game reads).");
        }
        Verifier.AddProblems(problems);
        Verifier.Stream.AddProblems(problems, Store);
        Runs.AddProblems(problems);
        if (RateLimit.PermitLimit < 1 || RateLimit.WindowSeconds < 1)
        {
            problems.Add("Leaderboard:RateLimit:PermitLimit and WindowSeconds must be at least 1.");
        }
        if (Store == StoreKind.Redis && string.IsNullOrWhiteSpace(RedisConfiguration))
        {
            problems.Add("Leaderboard:RedisConfiguration is empty.");
        }
        return problems;
    }
}
