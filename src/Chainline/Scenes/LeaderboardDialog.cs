using System.Numerics;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The menu's leaderboard dialog: a title, the Online and This computer tabs, the online ranking with its
/// notice, this computer's tables with their chooser, and the change-name and close buttons.
/// </summary>
public static class LeaderboardDialog
{
    private const float ListWidth = 640;

    public static LeaderboardModal Build(GameObject root, PlayerNamePromptModal prompt, Func<MainMenu?> menu)
    {
        // Tall, so ten rows with their Watch controls fit between the tabs and the buttons.
        GameObject boardDialog = Dialogs.Shell(root, "Leaderboard", 700, 1240, out GameObject panel);
        Widgets.LocalizedLabel(panel, "Title", 0, 556, 560, 70, "leaderboard_title", 52, Widgets.Colors.Ink, FontWeight.Bold);
        LeaderboardModal? boardModal = null;
        UIButton onlineTab = Widgets.Button(panel, "TabOnline", -152, 474, 290, 80, "", Widgets.Colors.Play, () => boardModal?.ShowOnlineTab(), fontSize: 32);
        Widgets.LocalizeButtonLabel(panel, "TabOnline", "leaderboard_tab_online");
        UIButton localTab = Widgets.Button(panel, "TabLocal", 152, 474, 290, 80, "", Widgets.Colors.Muted, () => boardModal?.ShowLocalTab(), fontSize: 32);
        Widgets.LocalizeButtonLabel(panel, "TabLocal", "leaderboard_tab_local");

        // The online ranking: header, ten rows with their Watch controls, and the notice shown when it cannot be had.
        GameObject online = Widgets.Node(panel, "OnlinePage");
        LeaderboardLists.Header(online, "Header", 404, ListWidth, dark: false, watch: true);
        LeaderboardList list = LeaderboardLists.Build(online, "List", LeaderboardList.Mode.RANKING_NORMAL, 10, ListWidth, 840, dark: false, watch: true);
        list.transform.localPosition = new Vector3(0, -41, 0);
        list.verifiedLegend = LeaderboardLists.Legend(online, "VerifiedLegend", 0, -480, ListWidth - 44);
        list.verifiedLegend.SetActive(false);
        GameObject notice = Widgets.Node(online, "NotAvailable", 0, 40);
        LocalizedText noticeText = Widgets.LocalizedLabel(notice, "Text", 0, 0, 540, 240, "leaderboard_notavailable", 36, Widgets.Colors.Danger, wrap: true);

        // This computer: a chooser of the table, its header, its rows and a word when it is empty.
        GameObject local = Widgets.Node(panel, "LocalPage");
        UIText tableTitle = Widgets.Text(local, "Table", 0, 328, 400, 56, "", 32, Widgets.Colors.Ink, weight: FontWeight.Bold);
        LocalScoreList? localList = null;
        UIButton previous = Widgets.IconButton(local, "TablePrevious", -250, 328, 64, "ui/arrow_left", () => localList?.Step(-1));
        UIButton next = Widgets.IconButton(local, "TableNext", 250, 328, 64, "ui/arrow_right", () => localList?.Step(1));
        GameObject header = LeaderboardLists.Header(local, "Header", 268, ListWidth, dark: false, withDate: true);
        GameObject content = Widgets.Node(local, "Content", 0, 214);
        GameObject empty = Widgets.Node(local, "Empty", 0, 40);
        Widgets.LocalizedLabel(empty, "Text", 0, 0, 520, 160, "leaderboard_local_empty", 34, Widgets.Colors.Muted, wrap: true);
        localList = local.AddComponent(new LocalScoreList
        {
            itemPrefab = LeaderboardLists.Row(ListWidth, dark: false, withDate: true),
            content = content.transform,
            tableTitle = tableTitle,
            scoreHeader = header.transform.Find("Score")!.gameObject.GetComponent<UIText>(),
            emptyNotice = empty,
            previous = previous,
            next = next,
            rowHeight = 62,
        });
        local.SetActive(false);

        Widgets.Button(panel, "ChangeName", -125, -546, 300, 88, "", Widgets.Colors.Accent, () => boardModal?.ChangePlayerName(), fontSize: 32);
        Widgets.LocalizeButtonLabel(panel, "ChangeName", "leaderboard_changename");
        Widgets.Button(panel, "Close", 165, -546, 220, 88, "", Widgets.Colors.Muted, () => menu()?.HideScores(), fontSize: 34);
        Widgets.LocalizeButtonLabel(panel, "Close", "leaderboard_close");
        // The online rows' runs come from the normal board, which every ranking list reads.
        RunWatcher watcher = LeaderboardLists.Watcher(boardDialog, online, -83, ListWidth, () => Leaderboard.NORMAL, () => boardModal is { show: true });
        boardModal = boardDialog.AddComponent(new LeaderboardModal
        {
            playerNamePromptModal = prompt,
            leaderboard = list,
            onlinePage = online,
            localPage = local,
            localList = localList,
            onlineTab = onlineTab.gameObject.GetComponent<UIImage>(),
            localTab = localTab.gameObject.GetComponent<UIImage>(),
            noticeText = noticeText.label,
            watcher = watcher,
        });
        boardDialog.SetActive(false);
        return boardModal;
    }
}
