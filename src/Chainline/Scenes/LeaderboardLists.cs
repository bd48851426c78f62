using System.Numerics;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>Leaderboard lists and their row template.</summary>
public static class LeaderboardLists
{
    private const float RowHeight = 62f;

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

    /// <summary>One row: position, name, score and level over a highlight shown for the player's own entry.</summary>
    public static Prefab Row(float width, bool dark) => new("LeaderboardRow", (engine, parent) =>
    {
        var row = new GameObject(engine, "Row", parent);
        Color ink = dark ? Widgets.Colors.Paper : Widgets.Colors.Ink;
        Widgets.Image(row, "Background", 0, 0, width, RowHeight - 6, null, new Color(1f, 0.85f, 0.3f, dark ? 0.45f : 0.6f), 16);
        Widgets.Text(row, "Position", -width / 2 + 55, 0, 100, 50, "", 30, ink, TextAlign.Left, FontWeight.Bold);
        Widgets.Text(row, "Name", -width / 2 + 115 + (width - 390) / 2, 0, width - 390, 50, "", 30, ink, TextAlign.Left);
        Widgets.Text(row, "Score", width / 2 - 160, 0, 180, 50, "", 30, ink, TextAlign.Right, FontWeight.Bold);
        Widgets.Text(row, "Level", width / 2 - 35, 0, 60, 50, "", 26, dark ? new Color(1, 1, 1, 0.7f) : Widgets.Colors.Muted, TextAlign.Right);
        row.AddComponent<LeaderboardListItem>();
        return row;
    });
}
