using System.Collections;
using System.Security.Cryptography;
using Chainline.Engine;

namespace Chainline.Online;

// The replay of a finished game, sent after its score so the service can play it again and mark the
// entry verified.
public sealed partial class OrnabyAPI
{
    /// <summary>The SHA-256 of a replay as the query carries it: 64 lower-case hex digits.</summary>
    public static string ReplayHash(ReadOnlySpan<byte> replay) => Convert.ToHexStringLower(SHA256.HashData(replay));

    /// <summary>
    /// Posts a finished game's replay file to a board for the entry of <paramref name="uid"/>. The
    /// signature covers the query and the query carries the body's hash, so the body is bound to the
    /// signature too. Success answers the entry as the service now has it (with <c>verified</c>); a
    /// refusal's reason is the service's own ("422 score differs").
    /// </summary>
    public void UploadRun(Leaderboard board, string uid, byte[] replay, Action<LeaderboardScoreResponse>? callback,
        Action<string>? error)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(uid);
        ArgumentNullException.ThrowIfNull(replay);
        if (!CheckInitialized(error))
        {
            return;
        }
        StartCoroutine(RUN("leaderboard/" + board.GetPath() + "/runs", uid, replay, callback, error));
    }

    private IEnumerator RUN(string action, string uid, byte[] replay, Action<LeaderboardScoreResponse>? success,
        Action<string>? failure)
    {
        string signedPath = "/" + action + RequestSigning.BuildQuery([new("uid", uid), new("replay", ReplayHash(replay))]);
        if (!TryCreateRequest(HttpMethod.Post, signedPath, null, failure, out HttpRequestMessage? request, replay))
        {
            yield break;
        }
        Task<HttpOutcome> transfer = Send(request, readRefusal: true);
        yield return new WaitForTask(transfer);
        ProcessResponse(Outcome(transfer), LeaderboardJson.Default.LeaderboardScoreResponse, success, failure);
    }
}
