using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The results screen of the game scene: a tall card with the mode, the counted-up score, a "new best"
/// banner, five result lines, the rank with up to three rows, the submission's state, two buttons and,
/// under them inside the card, the replay's "Watch" and "Export". It is 1200 units high, so it fits the
/// 1280-unit canvas with a margin in every shape of window.
/// </summary>
public static class ResultsScreen
{
    private const float Width = 640;
    private const float Height = 1200;
    private const float RowHeight = LeaderboardLists.WatchRowHeight;

    // The rank rows take the card's whole inner width: a Watch control leaves the name little room.
    private const float RankWidth = 590;

    public static ResultsPanel Build(GameObject canvas, SoundHandler? sound, Func<GameManager?> manager)
    {
        GameObject root = Dialogs.Shell(canvas, "Results", Width, Height, out GameObject panel);
        Widgets.LocalizedLabel(panel, "Title", 0, 535, 560, 70, "results_title", 54, Widgets.Colors.Ink, FontWeight.Bold);
        UIText mode = Widgets.Text(panel, "Mode", 0, 480, 560, 46, "", 32, Widgets.Colors.Muted);
        UIText score = Widgets.Text(panel, "Score", 0, 400, 560, 120, "0", 104, Widgets.Colors.Ink, weight: FontWeight.Bold);

        GameObject banner = Widgets.Node(panel, "NewBest", 0, 315);
        banner.AddComponent(new UIImage { size = new Vector2(320, 64), color = Widgets.Colors.Accent, cornerRadius = 32 });
        banner.AddComponent(new UIText { size = new Vector2(300, 56), fontSize = 36, color = Widgets.Colors.Paper, weight = FontWeight.Bold, shadowColor = Widgets.Colors.Shadow });
        banner.AddComponent(new LocalizedText("results_newbest"));
        banner.SetActive(false);

        UIText levelValue = Line(panel, "Level", 245, "results_level");
        UIText linesValue = Line(panel, "Lines", 190, "results_lines");
        UIText chainValue = Line(panel, "Chain", 135, "results_chain");
        UIText timeValue = Line(panel, "Time", 80, "results_time");
        UIText bestValue = Line(panel, "Best", 25, "results_best");

        UIText rankTitle = Widgets.Text(panel, "RankTitle", 0, -40, 580, 50, "", 32, Widgets.Colors.Ink, weight: FontWeight.Bold);
        // The rank rows are as tall as their Watch controls need.
        GameObject rows = Widgets.Node(panel, "RankRows", 0, -100);
        UIText status = Widgets.Text(panel, "Status", 0, -340, 560, 60, "", 26, Widgets.Colors.Ink.WithAlpha(0.75f), wrap: true);

        ResultsPanel? results = null;
        Widgets.Button(panel, "ButtonPlayAgain", 130, -422, 310, 100, "", Widgets.Colors.Play, () => results?.PlayAgain(), fontSize: 38);
        Widgets.LocalizeButtonLabel(panel, "ButtonPlayAgain", "results_playagain");
        Widgets.Button(panel, "ButtonMenu", -170, -422, 230, 100, "", Widgets.Colors.Muted, () => results?.Menu(), fontSize: 38);
        Widgets.LocalizeButtonLabel(panel, "ButtonMenu", "results_menu");
        ResultsReplayRow.Build(root, panel, manager);
        // A rank row's run is on the board this game's score went to.
        LeaderboardLists.Watcher(root, panel, -184, RankWidth, () => manager()?.ScoreBoard(), () => results is { show: true });

        results = root.AddComponent(new ResultsPanel
        {
            modeText = mode,
            scoreText = score,
            levelValue = levelValue,
            linesValue = linesValue,
            chainValue = chainValue,
            timeValue = timeValue,
            bestValue = bestValue,
            newBest = banner,
            rankTitle = rankTitle,
            rankRows = rows.transform,
            rowPrefab = LeaderboardLists.Row(RankWidth, dark: false, watch: true),
            rowHeight = RowHeight,
            statusText = status,
            effects = sound,
        });
        root.SetActive(false);
        return results;
    }

    /// <summary>One result line: its name on the left, its value on the right.</summary>
    private static UIText Line(GameObject panel, string name, float y, string key)
    {
        // Children are placed relative to this node, so only its y differs between lines. The
        // label starts at -270 and the value ends at 260, both inside the 560 wide strip (-280 to
        // 280).
        GameObject line = Widgets.Node(panel, name, 0, y);
        Widgets.Image(line, "Back", 0, 0, 560, 48, null, Widgets.Colors.Ink.WithAlpha(0.05f), 14);
        UIText label = Widgets.Text(line, "Label", -125, 0, 290, 46, "", 32, Widgets.Colors.Ink.WithAlpha(0.8f), TextAlign.Left);
        label.gameObject.AddComponent(new LocalizedText(key));
        return Widgets.Text(line, "Value", 130, 0, 260, 46, "", 34, Widgets.Colors.Ink, TextAlign.Right, FontWeight.Bold);
    }
}
