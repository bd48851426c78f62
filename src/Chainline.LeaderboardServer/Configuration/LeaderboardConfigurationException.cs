namespace Chainline.LeaderboardServer.Configuration;

/// <summary>The configuration does not allow the service to start; the message tells the operator why.</summary>
public sealed class LeaderboardConfigurationException : Exception
{
    public LeaderboardConfigurationException()
    {
    }

    public LeaderboardConfigurationException(string message) : base(message)
    {
    }

    public LeaderboardConfigurationException(string message, Exception inner) : base(message, inner)
    {
    }
}
