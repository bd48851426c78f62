namespace Chainline.LeaderboardServer.Configuration;

/// <summary>Where the entries are kept.</summary>
public enum StoreKind
{
    /// <summary>An embedded SQLite file: one machine, no other service needed.</summary>
    Sqlite,

    /// <summary>A Redis deployment that several service instances can share.</summary>
    Redis,
}
