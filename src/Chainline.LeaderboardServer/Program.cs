using Chainline.LeaderboardServer;
using Chainline.LeaderboardServer.Configuration;
using Chainline.LeaderboardServer.Verification;

// "verify ...": a verifier of the Redis job stream instead of the service.
if (args.Length > 0 && args[0] == StreamVerifierHost.Command)
{
    return await StreamVerifierHost.RunAsync(args[1..]);
}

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
