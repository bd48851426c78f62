namespace Chainline.LeaderboardServer.Verification;

/// <summary>Reasons the service gives itself when a worker could not say more.</summary>
internal static class RunInspectorReasons
{
    /// <summary>The worker died on the replay (or broke off): the record cannot be played here.</summary>
    public const string NotPlayable = "replay could not be played";
}
