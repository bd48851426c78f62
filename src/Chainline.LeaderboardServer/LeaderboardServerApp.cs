using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Endpoints;
using Chainline.LeaderboardServer.Runs;
using Chainline.LeaderboardServer.Security;
using Chainline.LeaderboardServer.Storage;
using Chainline.LeaderboardServer.Verification;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Chainline.LeaderboardServer;

/// <summary>Builds the service from its configuration; the executable and the tests start it the same way.</summary>
public static class LeaderboardServerApp
{
    /// <param name="args">Command-line arguments, read as configuration (--urls, --Leaderboard:Store, ...).</param>
    /// <param name="configure">Lets a test add configuration or services (a manual clock) before the service's own.</param>
    /// <exception cref="LeaderboardConfigurationException">The configuration does not allow the service to start.</exception>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = ContentRoot(args),
        });
        configure?.Invoke(builder);

        LeaderboardOptions options = builder.Configuration.GetSection(LeaderboardOptions.SectionName).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        IReadOnlyList<string> problems = options.Problems();
        if (problems.Count > 0)
        {
            throw new LeaderboardConfigurationException("The leaderboard service cannot start:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", problems));
        }

        // Only the same machine can reach the service unless the operator names another address.
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
        {
            builder.WebHost.UseUrls(LeaderboardOptions.DefaultUrl);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A backstop only: submissions are measured against the much smaller configured limit, and
            // replay uploads raise it for themselves to their own.
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
        });

        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<RequestVerifier>();
        builder.Services.AddSingleton<RequestRateLimiter>();
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddSingleton<ILeaderboardStore>(_ => OpenStore(options));
        builder.Services.AddSingleton<RunVerifierPool>();
        builder.Services.AddHostedService<RunPruningService>();
        // The JSON answers pack well; a replay is packed already and goes as it is.
        builder.Services.AddResponseCompression(compression =>
        {
            compression.EnableForHttps = true;
            compression.ExcludedMimeTypes = [RunDownloads.ContentType];
        });
        builder.Services.Configure<BrotliCompressionProviderOptions>(o => o.Level = System.IO.Compression.CompressionLevel.Fastest);
        builder.Services.Configure<GzipCompressionProviderOptions>(o => o.Level = System.IO.Compression.CompressionLevel.Fastest);

        WebApplication app = builder.Build();
        app.UseResponseCompression();
        app.MapLeaderboard();
        Web.WebPageEndpoints.MapLeaderboardPage(app);
        // Open the store now, so a missing Redis or an unwritable file stops the start, not the first player.
        try
        {
            app.Services.GetRequiredService<ILeaderboardStore>();
        }
        catch (Exception e) when (e is not LeaderboardConfigurationException)
        {
            throw new LeaderboardConfigurationException($"The leaderboard service cannot open its {options.Store} store: {e.Message}", e);
        }
        if (options.Store == StoreKind.Sqlite)
        {
            string path = Path.GetFullPath(options.ResolvedSqlitePath());
            ServiceLog.SqlitePath(app.Logger, path);
        }
        string worker = options.Verifier.ResolvedPath();
        if (File.Exists(worker))
        {
            ServiceLog.VerifierPath(app.Logger, worker, options.Verifier.Workers);
        }
        else
        {
            // Scores are still taken; only their runs go unverified until the worker is installed.
            ServiceLog.VerifierMissing(app.Logger, worker);
        }
        return app;
    }

    /// <summary>
    /// The folder the settings files are read from: the executable's own, wherever it was started from
    /// (systemd starts it in its data folder, which holds no appsettings.json). An operator who names one
    /// (ASPNETCORE_CONTENTROOT, DOTNET_CONTENTROOT, --contentRoot) keeps it: null leaves that to the host.
    /// </summary>
    internal static string? ContentRoot(string[] args)
    {
        IConfigurationRoot named = new ConfigurationBuilder()
            .AddEnvironmentVariables("DOTNET_")
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddCommandLine(args)
            .Build();
        return string.IsNullOrEmpty(named[HostDefaults.ContentRootKey]) ? AppContext.BaseDirectory : null;
    }

    private static ILeaderboardStore OpenStore(LeaderboardOptions options) => options.Store switch
    {
        StoreKind.Redis => new RedisLeaderboardStore(options.RedisConfiguration, options.RedisKeyPrefix, options.RankVerifiedOnly),
        _ => new SqliteLeaderboardStore(options.ResolvedSqlitePath(), options.SqliteFullSync, options.RankVerifiedOnly),
    };
}
