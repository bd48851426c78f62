/*
 * Serves until shutdown and exits 0; a refused configuration goes to stderr, exit 2.
 */
using Chainline.LeaderboardServer;
using Chainline.LeaderboardServer.Configuration;

try
{
    using WebApplication app = LeaderboardServerApp.Build(args);
    app.Run();
    return 0;
}
catch (LeaderboardConfigurationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
