using System.Globalization;
using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;
using Chainline.Shell.Records;

namespace Chainline.Online;

/// <summary>
/// The "This computer" page: one table of this computer's high scores at a time (normal, each time-trial
/// level played, each daily challenge kept), chosen with two arrows, with name, score or time, level and date.
/// </summary>
public sealed class LocalScoreList : ObjectInstance
{
    // Links from the scene description.
    public Prefab? itemPrefab;
    public Transform? content;
    public UIText? tableTitle;
    public UIText? scoreHeader;
    public GameObject? emptyNotice;
    public UIButton? previous;
    public UIButton? next;
    public float rowHeight = 62f;

    /// <summary>The tables that can be shown, in order, and the one shown.</summary>
    public IReadOnlyList<string> tables { get; private set; } = [LocalScores.NORMAL_TABLE];

    public int tableIndex { get; private set; }

    private LocalScores? scores;

    /// <summary>Rows shown now.</summary>
    public int RowCount => content?.childCount ?? 0;

    /// <summary>Reads the file again (a game may have ended since) and shows the current table.</summary>
    public void Reload()
    {
        scores = LocalScores.For(engine);
        string current = tables[Math.Clamp(tableIndex, 0, tables.Count - 1)];
        tables = Order(scores.TableNames());
        tableIndex = Math.Max(0, IndexOf(tables, current));
        Fill();
    }

    public void Step(int by)
    {
        tableIndex = Math.Clamp(tableIndex + by, 0, tables.Count - 1);
        Fill();
    }

    // Normal first, then time trials by level, then the daily challenges, newest first.
    private static List<string> Order(IEnumerable<string> names)
    {
        var trials = new List<(int level, string name)>();
        var daily = new List<string>();
        foreach (string n in names)
        {
            if (LocalScores.RanksByTime(n) && int.TryParse(n.AsSpan(n.IndexOf('-', StringComparison.Ordinal) + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            {
                trials.Add((level, n));
            }
            else if (n != LocalScores.NORMAL_TABLE)
            {
                daily.Add(n);
            }
        }
        trials.Sort((a, b) => a.level.CompareTo(b.level));
        daily.Sort((a, b) => string.CompareOrdinal(b, a));
        return [LocalScores.NORMAL_TABLE, .. trials.Select(t => t.name), .. daily];
    }

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }
        return -1;
    }

    private void Fill()
    {
        string table = tables[tableIndex];
        bool byTime = LocalScores.RanksByTime(table);
        SetText(tableTitle, Title(table));
        SetText(scoreHeader, LocalizationManager.T(byTime ? "leaderboard_time" : "leaderboard_score"));
        if (previous is not null)
        {
            previous.interactable = tableIndex > 0;
        }
        if (next is not null)
        {
            next.interactable = tableIndex < tables.Count - 1;
        }
        if (content is not null)
        {
            foreach (Transform child in content.Children.ToArray())
            {
                engine.DestroyImmediate(child.gameObject);
            }
        }
        IReadOnlyList<LocalScoreEntry> entries = scores?.Table(table) ?? [];
        emptyNotice?.SetActive(entries.Count == 0);
        if (itemPrefab is null || content is null)
        {
            return;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            GameObject row = itemPrefab.Instantiate(engine, content);
            row.transform.localPosition = new Vector3(0, -i * rowHeight, 0);
            row.GetComponent<LeaderboardListItem>()?.SetLocalScore(ResultsPanel.LocalRow(entries[i], i + 1), entries[i].date, false, byTime);
        }
    }

    private static string Title(string table)
    {
        if (table == LocalScores.NORMAL_TABLE)
        {
            return LocalizationManager.T("leaderboard_local_normal");
        }
        string suffix = table[(table.IndexOf('-', StringComparison.Ordinal) + 1)..];
        return string.Format(GameFormat.Culture,
            LocalizationManager.T(LocalScores.RanksByTime(table) ? "leaderboard_local_timetrial" : "leaderboard_local_daily"), suffix);
    }

    private static void SetText(UIText? label, string value)
    {
        if (label is not null)
        {
            label.text = value;
        }
    }
}
