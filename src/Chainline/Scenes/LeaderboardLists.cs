using System.Numerics;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>Leaderboard lists and their row template.</summary>
public static class LeaderboardLists
{
    private const float RowHeight = 62f;

    /// <summary>
    /// Pitch of rows that carry a Watch control: the control is a full-size button (44 pixels in a
    /// 1280 x 720 window), and two of them in rows one above the other must not touch.
    /// </summary>
    public const float WatchRowHeight = 84f;

    /// <summary>Side of a row's Watch control.</summary>
    public const float WatchSize = 80f;

    /// <summary>Room between a row's Watch control and the row's right end: the round button needs less than text does.</summary>
    private const float WatchInset = 6f;

    /// <summary>Side of the verified seal in a row and in the legend under a list.</summary>
    public const float BadgeSize = 36f;

    public static LeaderboardList Build(GameObject parent, string name, LeaderboardList.Mode mode, int limit, float width, float height, bool dark, bool watch = false)
    {
        float rowHeight = watch ? WatchRowHeight : RowHeight;
        GameObject root = Widgets.Node(parent, name);
        // Rows stack downward from the top of the list's area.
        GameObject content = Widgets.Node(root, "Content", 0, height / 2 - rowHeight / 2);
        GameObject loading = Widgets.Node(root, "Loading", 0, 0);
        Widgets.Image(loading, "Ring", 0, 0, 72, 72, "ui/spinner").gameObject.AddComponent<Spinner>();
        loading.SetActive(false);
        return root.AddComponent(new LeaderboardList
        {
            itemPrefab = Row(width, dark, watch: watch),
            loadingGameObject = loading.transform,
            mode = mode,
            limit = limit,
            rowHeight = rowHeight,
        });
    }

    /// <summary>
    /// The watcher of a screen's rows, on <paramref name="screen"/>, with its note over the list at
    /// <paramref name="y"/>: why a run could not be watched, or the watched run with its Export. The note
    /// catches the pointer, so the rows under it wait until it is put away.
    /// </summary>
    /// <remarks>The note covers whole rows, so no row's Watch control peeks out from under it.</remarks>
    public static RunWatcher Watcher(GameObject screen, GameObject parent, float y, float width, Func<Leaderboard?> board, Func<bool>? open = null, float height = 3 * WatchRowHeight - 4)
    {
        RunWatcher? watcher = null;
        GameObject note = Widgets.Node(parent, "WatchNote", 0, y);
        Widgets.Image(note, "Back", 0, 0, width, height, null, Widgets.Colors.Ink.WithAlpha(0.94f), 24).raycastTarget = true;
        float buttonsY = -height / 2 + 58;
        float textTop = height / 2 - 16;
        float textBottom = buttonsY + 50;
        UIText text = Widgets.Text(note, "Text", 0, (textTop + textBottom) / 2, width - 48, textTop - textBottom, "", 26, Widgets.Colors.Paper, weight: FontWeight.SemiBold, wrap: true);
        UIButton export = Widgets.Button(note, "WatchExport", -width / 4 + 10, buttonsY, width / 2 - 50, 84, "", Widgets.Colors.Accent, () => watcher?.Export(), fontSize: 30);
        Widgets.LocalizeButtonLabel(note, "WatchExport", "replay_export");
        UIButton dismiss = Widgets.Button(note, "WatchDismiss", width / 4 - 10, buttonsY, width / 2 - 50, 84, "", Widgets.Colors.Muted, () => watcher?.HideMessage(), fontSize: 30);
        Widgets.LocalizeButtonLabel(note, "WatchDismiss", "replay_close");
        note.SetActive(false);
        watcher = screen.AddComponent(new RunWatcher
        {
            message = note,
            messageText = text,
            exportButton = export,
            dismissButton = dismiss,
            board = board,
            open = open ?? (() => true),
        });
        return watcher;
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
    public static GameObject Header(GameObject parent, string name, float y, float width, bool dark, bool withDate = false, bool watch = false)
    {
        GameObject header = Widgets.Node(parent, name, 0, y);
        Color ink = dark ? new Color(1, 1, 1, 0.75f) : Widgets.Colors.Muted;
        string[] keys = withDate
            ? ["leaderboard_position", "leaderboard_name", "leaderboard_score", "leaderboard_level", "leaderboard_date"]
            : ["leaderboard_position", "leaderboard_name", "leaderboard_score", "leaderboard_level"];
        for (int i = 0; i < keys.Length; i++)
        {
            UIText label = Column(header, ColumnNames[i], width, i, withDate, 24, ink, FontWeight.Bold, watch);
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
    /// <remarks>
    /// With <paramref name="watch"/> the row ends in a Watch control, shown for a verified entry whose run
    /// the service keeps, with the share received in its place while the run comes.
    /// </remarks>
    public static Prefab Row(float width, bool dark, bool withDate = false, bool watch = false) => new(withDate ? "LocalScoreRow" : watch ? "WatchableRow" : "LeaderboardRow", (engine, parent) =>
    {
        var row = new GameObject(engine, "Row", parent);
        Color ink = dark ? Widgets.Colors.Paper : Widgets.Colors.Ink;
        Color soft = dark ? new Color(1, 1, 1, 0.7f) : Widgets.Colors.Muted;
        float height = watch ? WatchRowHeight : RowHeight;
        // Opaque, so the dark text the own row switches to reads on it over any background.
        Widgets.Image(row, "Background", 0, 0, width, height - 6, null, Widgets.Colors.Highlight, 16);
        Column(row, "Position", width, 0, withDate, 30, ink, FontWeight.Bold, watch);
        UIText nameText = Column(row, "Name", width, 1, withDate, 30, ink, FontWeight.SemiBold, watch);
        nameText.shrinkToFit = false;
        nameText.ellipsis = true;
        // The verified seal sits at the name column's right end; the row shortens the name when it shows it.
        Vector3 nameAt = nameText.transform.localPosition;
        Widgets.Image(row, "Verified", nameAt.X + nameText.size.X / 2 - BadgeSize / 2, 0, BadgeSize, BadgeSize, "ui/verified").gameObject.SetActive(false);
        Column(row, "Score", width, 2, withDate, 30, ink, FontWeight.Bold, watch);
        Column(row, "Level", width, 3, withDate, 26, soft, FontWeight.SemiBold, watch);
        if (withDate)
        {
            Column(row, "Date", width, 4, withDate, 22, soft, FontWeight.SemiBold);
        }
        if (watch)
        {
            WatchControl(row, width / 2 - WatchInset - WatchSize / 2);
        }
        row.AddComponent<LeaderboardListItem>();
        return row;
    });

    /// <summary>A row's Watch control at <paramref name="x"/>: a play button, and the ring with the share received that takes its place.</summary>
    private static void WatchControl(GameObject row, float x)
    {
        RunWatchControl? control = null;
        GameObject node = Widgets.Node(row, "WatchControl", x, 0);
        UIButton button = Widgets.IconButton(node, "Watch", 0, 0, WatchSize, "ui/button", () => control?.Press(), Widgets.Colors.Play);
        Widgets.Image(button.gameObject, "Icon", 3, 0, 52, 52, "ui/play");
        button.gameObject.SetActive(false);
        GameObject progress = Widgets.Node(node, "WatchProgress");
        Widgets.Image(progress, "Ring", 0, 0, 72, 72, "ui/spinner").gameObject.AddComponent<Spinner>();
        UIText share = Widgets.Text(progress, "Share", 0, 0, 70, 34, "", 20, Widgets.Colors.Ink, weight: FontWeight.Bold);
        share.shrinkToFit = true;
        progress.SetActive(false);
        control = node.AddComponent(new RunWatchControl { button = button, progress = progress, progressText = share });
    }

    // The columns, shared by rows and headers so they line up: position and name from the left, then
    // score, level and date to the right, each inside the padded row.
    private static UIText Column(GameObject row, string name, float width, int column, bool withDate, float size, Color color, FontWeight weight, bool watch = false)
    {
        float left = -width / 2 + Pad;
        // A Watch control takes the row's right end; the columns keep their widths to its left.
        float right = watch ? width / 2 - WatchInset - WatchSize - 6f : width / 2 - Pad;
        float dateWidth = withDate ? 110f : 0f;
        float levelRight = right - (withDate ? dateWidth + 10f : 0f);
        // A row with a Watch control gives the name what the narrower numbers leave.
        float positionWidth = watch ? 60f : 70f;
        float levelWidth = watch ? 56f : 84f;
        float scoreWidth = withDate || watch ? 140f : 170f;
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
