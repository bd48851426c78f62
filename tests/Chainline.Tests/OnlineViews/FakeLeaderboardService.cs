using System.Collections.Concurrent;
using System.Text.Json;
using Chainline.Online;
using Chainline.Tests.Online;

namespace Chainline.Tests.OnlineViews;

/// <summary>
/// A stand-in leaderboard service on 127.0.0.1 that answers each of the four requests from a settable
/// answer, and remembers what it was asked.
/// </summary>
internal sealed class FakeLeaderboardService : IDisposable
{
    private readonly ScriptedHttpServer server;

    public FakeLeaderboardService()
    {
        server = new ScriptedHttpServer(async (request, stream, cancel) =>
        {
            string path = request.Target.Split('?')[0];
            if (request.Method == "POST" && SubmitGate is { } gate)
            {
                await gate.WaitAsync(cancel);
            }
            (int status, string body) = request.Method == "POST" ? path.EndsWith("/runs", StringComparison.Ordinal) ? Run() : Submit(request) : path switch
            {
                "/leaderboard/normal/leaders" or "/leaderboard/timetrial/leaders" or "/leaderboard/normal/around" => (200, List(Entries)),
                "/leaderboard/normal/find" => (200, Found is null ? """{"score":null}""" : Response(Found)),
                _ when path.EndsWith("/verdict", StringComparison.Ordinal) => Verdict(),
                _ => (404, """{"error":"no such action"}"""),
            };
            if (ListStatus != 200 && !path.EndsWith("/find", StringComparison.Ordinal) && request.Method == "GET")
            {
                (status, body) = (ListStatus, "{}");
            }
            await ScriptedHttpServer.WriteAsync(stream, ScriptedHttpServer.Response(status, status == 200 ? "OK" : "Failed", body), cancel);
        });
    }

    public string BaseUrl => server.BaseUrl;

    /// <summary>What a list request answers.</summary>
    public LeaderboardScore[] Entries { get; set; } = [];

    /// <summary>Status of list requests; anything but 200 answers an error.</summary>
    public int ListStatus { get; set; } = 200;

    /// <summary>What a find answers; none answers an empty response.</summary>
    public LeaderboardScore? Found { get; set; }

    public int SubmitStatus { get; set; } = 200;

    /// <summary>Status of replay uploads: 200 answers the last submitted entry as verified, 422 "score differs", others an empty body.</summary>
    public int RunStatus { get; set; } = 200;

    /// <summary>Asks for a queued replay's verdict answered "pending" before it is answered verified.</summary>
    public int PendingVerdicts { get; set; }

    /// <summary>The last entry a score submission brought.</summary>
    public LeaderboardScore? LastSubmitted { get; private set; }

    /// <summary>The replay uploads received, in order.</summary>
    public CapturedRequest[] Runs => [.. Requests.Where(r => r.Method == "POST" && r.Target.Split('?')[0].EndsWith("/runs", StringComparison.Ordinal))];

    /// <summary>The score submissions received, in order.</summary>
    public CapturedRequest[] Scores => [.. Requests.Where(r => r.Method == "POST" && !r.Target.Split('?')[0].EndsWith("/runs", StringComparison.Ordinal))];

    /// <summary>When set, each submission waits for a release of this before it is answered.</summary>
    public SemaphoreSlim? SubmitGate { get; set; }

    public ConcurrentQueue<CapturedRequest> Requests => server.Requests;

    public string SettingsJson => "{ \"leaderboardUrl\": \"" + BaseUrl + "\", \"leaderboardClient\": \"c\", \"leaderboardSecret\": \"s\" }";

    public static LeaderboardScore Entry(string position, string name, int score, int level, string uid = "someone") =>
        new() { _uid = uid, _position = position, name = name, score = score, level = level, time = 12.5f, device = "phone", _ts = 1700000000 };

    /// <summary>The requests of one kind, as their request targets.</summary>
    public string[] Targets(string method, string pathStart) =>
        [.. Requests.Where(r => r.Method == method && r.Target.StartsWith(pathStart, StringComparison.Ordinal)).Select(r => r.Target)];

    private (int, string) Submit(CapturedRequest request)
    {
        if (SubmitStatus != 200)
        {
            return (SubmitStatus, "{}");
        }
        LeaderboardScore sent = JsonSerializer.Deserialize(request.Body, LeaderboardJson.Default.LeaderboardScore)!;
        LastSubmitted = sent;
        return (200, Response(sent));
    }

    private (int, string) Run() => RunStatus switch
    {
        200 when LastSubmitted is { } entry => (200, Response(Verified(entry))),
        200 => (404, """{"error":"no entry for this device"}"""),
        422 => (422, """{"error":"score differs"}"""),
        202 => (202, """{"verdict":"pending"}"""),
        _ => (RunStatus, "{}"),
    };

    private (int, string) Verdict()
    {
        if (PendingVerdicts > 0)
        {
            PendingVerdicts--;
            return (200, """{"verdict":"pending"}""");
        }
        return LastSubmitted is { } entry
            ? (200, "{\"verdict\":\"verified\",\"score\":" + JsonSerializer.Serialize(Verified(entry), LeaderboardJson.Default.LeaderboardScore) + "}")
            : (404, """{"error":"no verdict for this run"}""");
    }

    private static LeaderboardScore Verified(LeaderboardScore entry) =>
        new() { _uid = entry._uid, _ts = entry._ts, _position = "1", name = entry.name, score = entry.score, time = entry.time, level = entry.level, device = entry.device, verified = true };

    private static string List(LeaderboardScore[] entries) =>
        JsonSerializer.Serialize(new LeaderboardScoreList { scores = entries }, LeaderboardJson.Default.LeaderboardScoreList);

    private static string Response(LeaderboardScore entry) =>
        JsonSerializer.Serialize(new LeaderboardScoreResponse { score = entry }, LeaderboardJson.Default.LeaderboardScoreResponse);

    public void Dispose() => server.Dispose();
}
