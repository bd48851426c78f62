using System.Numerics;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>Leaderboard lists and their row template.</summary>
public static class LeaderboardLists
{
    private const float RowHeight = 62f;

    /// <summary>Side of the verified seal in a row and in the legend under a list.</summary>
    public const float BadgeSize = 36f;

    public static LeaderboardList Build(GameObject parent, string name, LeaderboardList.Mode mode, int limit, float width, float height, bool dark)
    {
        GameObject root = Widgets.Node(parent, name);
        // Rows stack downward from the top of the list's area.
        GameObject content = Widgets.Node(root, "Content", 0, height / 2 - RowHeight / 2);
        GameObject loading = Widgets.Node(root, "Loading", 0, 0);
        Widgets.Image(loading, "Ring", 0, 0, 72, 72, "ui/spinner").gameObject.AddComponent<Spinner>();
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

    /// <summary>The seal with its meaning, under a list of online rows: the badge explains itself without a tooltip.</summary>
    public static GameObject Legend(GameObject parent, string name, float x, float y, float width)
    {
        GameObject legend = Widgets.Node(parent, name, x, y);
        Widgets.Image(legend, "Badge", -width / 2 + BadgeSize / 2, 0, BadgeSize, BadgeSize, "ui/verified");
        UIText text = Widgets.Text(legend, "Text", BadgeSize / 2 + 5, 0, width - BadgeSize - 10, 40, "", 24, Widgets.Colors.Ink.WithAlpha(0.75f), TextAlign.Left);
        text.gameObject.AddComponent(new LocalizedText("leaderboard_verified"));
        return legend;
    }

    /// <summary>Space kept free at both ends of a row, so no column touches the card's edge.</summary>
    private const float Pad = 22f;

    /// <summary>The column header above a list: position, name, score (or time), level and, for this computer's tables, date.</summary>
    /// <remarks>With <paramref name="withDate"/> the score column's header is left to the list, which shows points or time.</remarks>
    public static GameObject Header(GameObject parent, string name, float y, float width, bool dark, bool withDate = false)
    {
        GameObject header = Widgets.Node(parent, name, 0, y);
        Color ink = dark ? new Color(1, 1, 1, 0.75f) : Widgets.Colors.Muted;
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
        Color ink = dark ? Widgets.Colors.Paper : Widgets.Colors.Ink;
        Color soft = dark ? new Color(1, 1, 1, 0.7f) : Widgets.Colors.Muted;
        // Opaque, so the dark text the own row switches to reads on it over any background.
        Widgets.Image(row, "Background", 0, 0, width, RowHeight - 6, null, Widgets.Colors.Highlight, 16);
        Column(row, "Position", width, 0, withDate, 30, ink, FontWeight.Bold);
        UIText nameText = Column(row, "Name", width, 1, withDate, 30, ink, FontWeight.SemiBold);
        nameText.shrinkToFit = false;
        nameText.ellipsis = true;
        // The verified seal sits at the name column's right end; the row shortens the name when it shows it.
        Vector3 nameAt = nameText.transform.localPosition;
        Widgets.Image(row, "Verified", nameAt.X + nameText.size.X / 2 - BadgeSize / 2, 0, BadgeSize, BadgeSize, "ui/verified").gameObject.SetActive(false);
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
        return Widgets.Text(row, name, (x0 + x1) / 2, 0, x1 - x0, 50, "", size, color, align, weight);
    }
}
