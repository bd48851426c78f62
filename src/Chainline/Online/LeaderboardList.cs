using System.Numerics;
using Chainline.Engine;

namespace Chainline.Online;

/// <summary>
/// A list of leaderboard rows fetched from the service: a page of the ranking or the entries around the
/// player. Every load empties the list first and shows the loading indicator until the answer arrives.
/// </summary>
public sealed class LeaderboardList : ObjectInstance
{
    public enum Mode
    {
        RANKING_NORMAL = 0,
        RANKING_TIMETRIAL = 1,
        AROUND_NORMAL = 2,
        AROUND_TIMETRIAL = 3,
    }

    /// <summary>Template of one row; set by the scene description.</summary>
    public Prefab? itemPrefab;

    /// <summary>Loading indicator; set by the scene description.</summary>
    public Transform? loadingGameObject;

    public Mode mode = Mode.RANKING_NORMAL;
    public int page = 1;
    public int limit = 100;

    /// <summary>Height of one row in canvas units, for stacking the rows.</summary>
    public float rowHeight = 64f;

    /// <summary>What the verified seal means; shown while a row of the list carries it. Set by the scene description.</summary>
    public GameObject? verifiedLegend;

    private Transform? content;

    // Counts the loads begun: an answer to any but the latest one is stale and dropped.
    private int loads;

    protected override void Start() => content ??= transform.Find("Content");

    /// <summary>Rows currently shown.</summary>
    public int RowCount => (content ??= transform.Find("Content"))?.childCount ?? 0;

    /// <summary>
    /// Empties the list and fetches its rows. <paramref name="error"/> runs when the request fails;
    /// <paramref name="empty"/>, when given, when the service answers with no entry at all.
    /// </summary>
    public void Load(Action? error, Action? empty = null)
    {
        content ??= transform.Find("Content");
        Clear();
        verifiedLegend?.SetActive(false);
        ShowLoading();
        OrnabyAPI client = OrnabyAPI.GetInstance();
        int load = ++loads;
        // The client outlives scenes, so an answer may arrive after this list's scene has gone; it is dropped,
        // as is one that a later load (the tab chosen again, the dialog opened again) has replaced.
        Action<LeaderboardScoreList> success = list =>
        {
            if (destroyed || load != loads)
            {
                return;
            }
            List<LeaderboardScore> scores = list.GetScores();
            foreach (LeaderboardScore score in scores)
            {
                CreateRow(score);
            }
            HideLoading();
            verifiedLegend?.SetActive(scores.Any(s => s.verified));
            if (scores.Count == 0)
            {
                empty?.Invoke();
            }
        };
        Action<string> failure = reason =>
        {
            engine.Log.Warning("Couldn't retrieve the leaderboard due " + (string.IsNullOrEmpty(reason) ? "unknown" : reason));
            if (destroyed || load != loads)
            {
                return;
            }
            HideLoading();
            error?.Invoke();
        };
        if (mode == Mode.AROUND_NORMAL)
        {
            client.ReadLeaderboardNeighbours(Leaderboard.NORMAL, limit, success, failure);
        }
        else
        {
            // Every ranking mode reads the normal board: the time-trial lists show it too.
            client.ReadLeaderboard(Leaderboard.NORMAL, limit * (page - 1), limit, success, failure);
        }
    }

    private void CreateRow(LeaderboardScore score)
    {
        if (itemPrefab is null || content is null)
        {
            return;
        }
        int index = content.childCount;
        GameObject row = itemPrefab.Instantiate(engine, content);
        row.transform.localScale = Vector3.One;
        row.transform.localPosition = new Vector3(0, -index * rowHeight, 0);
        row.GetComponent<LeaderboardListItem>()?.SetScore(score);
    }

    private void Clear()
    {
        if (content is null)
        {
            return;
        }
        foreach (Transform child in content.Children.ToArray())
        {
            engine.DestroyImmediate(child.gameObject);
        }
    }

    private void ShowLoading() => loadingGameObject?.gameObject.SetActive(true);

    private void HideLoading() => loadingGameObject?.gameObject.SetActive(false);
}
