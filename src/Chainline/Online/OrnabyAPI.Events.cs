namespace Chainline.Online;

public sealed partial class OrnabyAPI
{
    /// <summary>Raised on the main thread after any request the service answered with a record: the service is reachable.</summary>
    internal static event Action? requestSucceeded
    {
        add => GameSession.Current.requestSucceeded += value;
        remove => GameSession.Current.requestSucceeded -= value;
    }

    /// <summary>True once a client has registered in this game.</summary>
    internal static bool registered => instance is { destroyed: false };

    /// <summary>Whether the client has an address it may send to (false: no leaderboard is set up here).</summary>
    public bool IsConfigured() => LeaderboardAddress.TryGetBase(HOST, out _, out _);
}
