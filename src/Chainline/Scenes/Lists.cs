using System.Numerics;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>Leaderboard lists and their row template.</summary>
public static class Lists
{
    private const float RowHeight = 62f;

    public static LeaderboardList Build(GameObject parent, string name, LeaderboardList.Mode mode, int limit, float width, float height, bool dark)
    {
        GameObject root = Ui.Node(parent, name);
        // Rows stack downward from the top of the list's area.
        GameObject content = Ui.Node(root, "Content", 0, height / 2 - RowHeight / 2);
        GameObject loading = Ui.Node(root, "Loading", 0, 0);
        Ui.Image(loading, "Ring", 0, 0, 72, 72, "ui/spinner").gameObject.AddComponent<Spinner>();
        loading.SetActive(false);
        return root.AddComponent(new LeaderboardList
        {
            itemPrefab = Row(width, dark),
            loadingGameObject = loading.transform,
            mode = mode,
            limit = limit,
            rowHeight = RowHeight,
        });
    }

    /// <summary>Space kept free at both ends of a row, so no column touches the card's edge.</summary>
    private const float Pad = 22f;

    /// <summary>The column header above a list: position, name, score (or time), level and, for this computer's tables, date.</summary>
    /// <remarks>With <paramref name="withDate"/> the score column's header is left to the list, which shows points or time.</remarks>
    public static GameObject Header(GameObject parent, string name, float y, float width, bool dark, bool withDate = false)
    {
        GameObject header = Ui.Node(parent, name, 0, y);
        Color ink = dark ? new Color(1, 1, 1, 0.75f) : Ui.Colors.Muted;
        string[] keys = withDate
            ? ["leaderboard_position", "leaderboard_name", "leaderboard_score", "leaderboard_level", "leaderboard_date"]
            : ["leaderboard_position", "leaderboard_name", "leaderboard_score", "leaderboard_level"];
        for (int i = 0; i < keys.Length; i++)
        {
            UIText label = Column(header, ColumnNames[i], width, i, withDate, 24, ink, FontWeight.Bold);
            if (!(withDate && i == 2))
            {
                label.gameObject.AddComponent(new LocalizedText(keys[i]));
            }
        }
        return header;
    }

    private static readonly string[] ColumnNames = ["Position", "Name", "Score", "Level", "Date"];

    /// <summary>
    /// One row: position, name, score and level (and date) over a highlight shown for the player's own
    /// entry. A long name is cut with an ellipsis at its own size rather than shrunk until it cannot be read.
    /// </summary>
    public static Prefab Row(float width, bool dark, bool withDate = false) => new(withDate ? "LocalScoreRow" : "LeaderboardRow", (engine, parent) =>
    {
        var row = new GameObject(engine, "Row", parent);
        Color ink = dark ? Ui.Colors.Paper : Ui.Colors.Ink;
        Color soft = dark ? new Color(1, 1, 1, 0.7f) : Ui.Colors.Muted;
        // Opaque, so the dark text the own row switches to reads on it over any background.
        Ui.Image(row, "Background", 0, 0, width, RowHeight - 6, null, Ui.Colors.Highlight, 16);
        Column(row, "Position", width, 0, withDate, 30, ink, FontWeight.Bold);
        UIText nameText = Column(row, "Name", width, 1, withDate, 30, ink, FontWeight.SemiBold);
        nameText.shrinkToFit = false;
        nameText.ellipsis = true;
        Column(row, "Score", width, 2, withDate, 30, ink, FontWeight.Bold);
        Column(row, "Level", width, 3, withDate, 26, soft, FontWeight.SemiBold);
        if (withDate)
        {
            Column(row, "Date", width, 4, withDate, 22, soft, FontWeight.SemiBold);
        }
        row.AddComponent<LeaderboardListItem>();
        return row;
    });

    // The columns, shared by rows and headers so they line up: position and name from the left, then
    // score, level and date to the right, each inside the padded row.
    private static UIText Column(GameObject row, string name, float width, int column, bool withDate, float size, Color color, FontWeight weight)
    {
        float left = -width / 2 + Pad;
        float right = width / 2 - Pad;
        float dateWidth = withDate ? 110f : 0f;
        float levelRight = right - (withDate ? dateWidth + 10f : 0f);
        const float positionWidth = 70f;
        const float levelWidth = 84f;
        float scoreWidth = withDate ? 140f : 170f;
        float nameLeft = left + positionWidth + 6f;
        float scoreRight = levelRight - levelWidth - 10f;
        float nameRight = scoreRight - scoreWidth - 10f;
        (float x0, float x1, TextAlign align) = column switch
        {
            0 => (left, left + positionWidth, TextAlign.Left),
            1 => (nameLeft, nameRight, TextAlign.Left),
            2 => (scoreRight - scoreWidth, scoreRight, TextAlign.Right),
            3 => (levelRight - levelWidth, levelRight, TextAlign.Right),
            _ => (right - dateWidth, right, TextAlign.Right),
        };
        return Ui.Text(row, name, (x0 + x1) / 2, 0, x1 - x0, 50, "", size, color, align, weight);
    }
}
