namespace Chainline.Online;

// The verdict of a replay the service queued for its verifiers (it answered the upload 202).
public sealed partial class OrnabyAPI
{
    /// <summary>
    /// Asks how the upload of the replay with SHA-256 <paramref name="replayHash"/> for the entry of
    /// <paramref name="uid"/> went. The path is made here from what the game sent, never taken from the
    /// answer, so a reply can only send the game back to its own service.
    /// </summary>
    public void AskRunVerdict(Leaderboard board, string uid, string replayHash, Action<RunVerdictAnswer>? callback, Action<string>? error)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(uid);
        ArgumentNullException.ThrowIfNull(replayHash);
        if (!CheckInitialized(error))
        {
            return;
        }
        StartCoroutine(GET("leaderboard/" + board.GetPath() + "/runs/" + Uri.EscapeDataString(uid) + "/verdict",
            [new("replay", replayHash)], VerdictJson.Default.RunVerdictAnswer, callback, error));
    }
}

/// <summary>Where an uploaded replay stands: "pending", "verified" (with the entry) or "refused" (with the reason).</summary>
public sealed class RunVerdictAnswer
{
    public const string PENDING = "pending";
    public const string VERIFIED = "verified";
    public const string REFUSED = "refused";

    public string verdict = "";

    public string? reason;

    public LeaderboardScore? score;
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(RunVerdictAnswer))]
[System.Text.Json.Serialization.JsonSerializable(typeof(AwaitedVerdictFile))]
internal sealed partial class VerdictJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
