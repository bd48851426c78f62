using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The results screen of the game scene: a tall card with the mode, the counted-up score, a "new best"
/// banner, five result lines, the rank with up to three rows, the submission's state and two buttons.
/// </summary>
public static class ResultsScreen
{
    private const float Width = 640;
    private const float Height = 1080;
    private const float RowHeight = 62;

    public static ResultsPanel Build(GameObject canvas, SoundHandler? sound, Func<GameManager?> manager)
    {
        GameObject root = Dialogs.Shell(canvas, "Results", Width, Height, out GameObject panel);
        Hud.Label(panel, "Title", 0, 475, 560, 70, "results_title", 54, Ui.Colors.Ink, FontWeight.Bold);
        UIText mode = Ui.Text(panel, "Mode", 0, 420, 560, 46, "", 32, Ui.Colors.Muted);
        UIText score = Ui.Text(panel, "Score", 0, 340, 560, 120, "0", 104, Ui.Colors.Ink, weight: FontWeight.Bold);

        GameObject banner = Ui.Node(panel, "NewBest", 0, 255);
        banner.AddComponent(new UIImage { size = new Vector2(320, 64), color = Ui.Colors.Accent, cornerRadius = 32 });
        banner.AddComponent(new UIText { size = new Vector2(300, 56), fontSize = 36, color = Ui.Colors.Paper, weight = FontWeight.Bold, shadowColor = Ui.Colors.Shadow });
        banner.AddComponent(new LocalizedText("results_newbest"));
        banner.SetActive(false);

        UIText levelValue = Line(panel, "Level", 185, "results_level");
        UIText linesValue = Line(panel, "Lines", 130, "results_lines");
        UIText chainValue = Line(panel, "Chain", 75, "results_chain");
        UIText timeValue = Line(panel, "Time", 20, "results_time");
        UIText bestValue = Line(panel, "Best", -35, "results_best");

        UIText rankTitle = Ui.Text(panel, "RankTitle", 0, -100, 580, 50, "", 32, Ui.Colors.Ink, weight: FontWeight.Bold);
        GameObject rows = Ui.Node(panel, "RankRows", 0, -155);
        UIText status = Ui.Text(panel, "Status", 0, -355, 560, 70, "", 26, Ui.Colors.Ink.WithAlpha(0.75f), wrap: true);

        ResultsPanel? results = null;
        Ui.Button(panel, "ButtonPlayAgain", 130, -450, 310, 100, "", Ui.Colors.Play, () => results?.PlayAgain(), fontSize: 38);
        Hud.Bind(panel, "ButtonPlayAgain", "results_playagain");
        Ui.Button(panel, "ButtonMenu", -170, -450, 230, 100, "", Ui.Colors.Muted, () => results?.Menu(), fontSize: 38);
        Hud.Bind(panel, "ButtonMenu", "results_menu");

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
            rowPrefab = Lists.Row(560, dark: false),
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
        GameObject line = Ui.Node(panel, name, 0, y);
        Ui.Image(line, "Back", 0, 0, 560, 48, null, Ui.Colors.Ink.WithAlpha(0.05f), 14);
        UIText label = Ui.Text(line, "Label", -125, 0, 290, 46, "", 32, Ui.Colors.Ink.WithAlpha(0.8f), TextAlign.Left);
        label.gameObject.AddComponent(new LocalizedText(key));
        return Ui.Text(line, "Value", 130, 0, 260, 46, "", 34, Ui.Colors.Ink, TextAlign.Right, FontWeight.Bold);
    }
}
