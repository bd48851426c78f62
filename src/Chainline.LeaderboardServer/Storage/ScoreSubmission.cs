namespace Chainline.LeaderboardServer.Storage;

/// <summary>A checked entry ready to be stored, with the moment the service received it.</summary>
public sealed record ScoreSubmission(string Uid, string Name, int Score, float Time, int Level, string Device, DateTimeOffset ReceivedAt);
