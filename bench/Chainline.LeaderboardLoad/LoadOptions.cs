/*
 * Holds the settings of a load run and reads them from the command line. Parse starts from the
 * defaults, overwrites them option by option, and stops at the first problem by returning null
 * with a text to show. The setters are private, so the numbers are fixed once Parse returns.
 */
using System.Globalization;

namespace Chainline.LeaderboardLoad;

/// <summary>What one load run does; every value has a default that matches the figures in the docs.</summary>
public sealed class LoadOptions
{
    public int Entries { get; private set; } = 100_000;

    public int Requests { get; private set; } = 20_000;

    /// <summary>
    /// LoadRun also uses this as the client's connection limit, so requests in flight need not
    /// queue for a connection.
    /// </summary>
    public int Concurrency { get; private set; } = 32;

    public int AroundLimit { get; private set; } = 10;

    public List<string> Stores { get; } = ["sqlite", "sqlite-fast", "redis"];

    /// <summary>Seconds of back-to-back submissions after the measured rows; 0: none.</summary>
    public int SustainSeconds { get; private set; }

    /// <summary>Measure the public web page's tables instead of the game's requests.</summary>
    public bool Pages { get; private set; }

    /// <summary>
    /// The defaults are written out by hand here and must be changed together with the properties.
    /// </summary>
    public const string Usage = """
        Chainline leaderboard load test: starts the service on 127.0.0.1 for each store, fills a board,
        then measures signed submissions, around queries, pages of the leaders and finds over HTTP.

          --entries N       entries put on the board before measuring (default 100000)
          --requests N      requests per measured kind (default 20000)
          --concurrency N   requests in flight at once (default 32)
          --around-limit N  the limit of each around query (default 10)
          --stores LIST     comma-separated: sqlite (full sync), sqlite-fast (normal sync), redis
          --sustain S       then S seconds of submissions back to back (default: none)
          --pages           measure the web page instead: time to first byte of pages of 50 rows

        For SQLite it also reports the write-ahead log's size: its peak during each phase, and what is
        left of it after 2 s without requests.
        """;

    /// <returns>The options, or null with a message when the arguments are wrong.</returns>
    public static LoadOptions? Parse(string[] args, out string? problem)
    {
        var options = new LoadOptions();
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Help takes the same way out as an error: null options, with the usage as the
            // message.
            if (arg is "--help" or "-h")
            {
                problem = Usage;
                return null;
            }
            // Handled before the value check because it stands alone; the options below it consume
            // the argument that follows.
            if (arg == "--pages")
            {
                options.Pages = true;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                problem = $"{arg} needs a value.\n\n{Usage}";
                return null;
            }
            string value = args[++i];
            if (arg == "--stores")
            {
                // A given list replaces the default stores instead of adding to them, and a later
                // --stores replaces an earlier one.
                options.Stores.Clear();
                options.Stores.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                if (options.Stores.Any(s => s is not ("sqlite" or "sqlite-fast" or "redis")))
                {
                    problem = "--stores takes sqlite, sqlite-fast and redis.";
                    return null;
                }
                continue;
            }
            // NumberStyles.None accepts digits only, so "-5", "+5", "1,000" and numbers too large
            // for an int are refused. As 0 is refused too, leaving out --sustain is the way to
            // have none.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1)
            {
                problem = $"{arg} takes a whole number of at least 1, not \"{value}\".";
                return null;
            }
            switch (arg)
            {
                case "--entries": options.Entries = number; break;
                case "--requests": options.Requests = number; break;
                case "--concurrency": options.Concurrency = number; break;
                // Larger limits are lowered to 100 without a message: 250 becomes 100.
                case "--around-limit": options.AroundLimit = Math.Min(number, 100); break;
                case "--sustain": options.SustainSeconds = number; break;
                default:
                    problem = $"Unknown option {arg}.\n\n{Usage}";
                    return null;
            }
        }
        return options;
    }
}
