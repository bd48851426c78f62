using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>The menu's statistics page and the question that guards its reset.</summary>
public static class StatisticsDialog
{
    private static readonly string[] LineKeys =
        ["stats_games", "stats_totaltime", "stats_lines", "stats_bestscore", "stats_bestlevel", "stats_longestchain", "stats_items"];

    private static readonly string[] TabKeys = ["stats_normal", "stats_timetrial", "stats_daily"];

    public static StatisticsPage Build(GameObject root)
    {
        GameObject dialog = Dialogs.Shell(root, "Statistics", 660, 1080, out GameObject panel);
        Hud.Label(panel, "Title", 0, 470, 560, 70, "stats_title", 52, Ui.Colors.Ink, FontWeight.Bold);
        StatisticsPage? page = null;
        var tabs = new UIImage[TabKeys.Length];
        for (int i = 0; i < TabKeys.Length; i++)
        {
            int mode = i;
            string name = "StatsTab" + i;
            Ui.Button(panel, name, -200 + 200 * i, 395, 190, 72, "", Ui.Colors.Muted, () => page?.ShowMode(mode), fontSize: 30);
            Hud.Bind(panel, name, TabKeys[i]);
            tabs[i] = panel.transform.Find(name)!.gameObject.GetComponent<UIImage>()!;
        }
        var values = new UIText[LineKeys.Length];
        for (int i = 0; i < LineKeys.Length; i++)
        {
            values[i] = Line(panel, "Line" + i, 315 - 56 * i, LineKeys[i], out _);
        }
        var trialLabels = new UIText[StatisticsPage.TRIAL_LINES];
        var trialValues = new UIText[StatisticsPage.TRIAL_LINES];
        for (int i = 0; i < StatisticsPage.TRIAL_LINES; i++)
        {
            trialValues[i] = Line(panel, "Trial" + i, -90 - 56 * i, null, out trialLabels[i]);
            // A short "Level 3" beside a long pair of times.
            trialLabels[i].size = new System.Numerics.Vector2(130, 44);
            trialLabels[i].transform.localPosition = new System.Numerics.Vector3(-215, 0, 0);
            trialValues[i].size = new System.Numerics.Vector2(420, 44);
            trialValues[i].transform.localPosition = new System.Numerics.Vector3(65, 0, 0);
            trialValues[i].fontSize = 28;
        }

        GameObject question = Dialogs.Shell(root, "StatsResetModal", 560, 440, out GameObject questionPanel);
        Hud.Label(questionPanel, "Question", 0, 70, 480, 200, "stats_reset_question", 34, Ui.Colors.Ink, wrap: true);
        Ui.Button(questionPanel, "StatsResetYes", 125, -110, 230, 100, "", Ui.Colors.Danger, () => page?.ConfirmReset(), fontSize: 34);
        Hud.Bind(questionPanel, "StatsResetYes", "stats_reset_confirm");
        Ui.Button(questionPanel, "StatsResetNo", -125, -110, 230, 100, "", Ui.Colors.Play, () => page?.CancelReset(), fontSize: 32);
        Hud.Bind(questionPanel, "StatsResetNo", "stats_reset_cancel");
        Modal confirm = question.AddComponent<Modal>();
        question.SetActive(false);

        Ui.Button(panel, "StatsReset", -125, -460, 250, 96, "", Ui.Colors.Danger, () => page?.AskReset(), fontSize: 34);
        Hud.Bind(panel, "StatsReset", "stats_reset");
        Ui.Button(panel, "StatsClose", 165, -460, 220, 96, "", Ui.Colors.Muted, () => page?.Hide(), fontSize: 34);
        Hud.Bind(panel, "StatsClose", "stats_close");
        page = dialog.AddComponent(new StatisticsPage
        {
            tabs = tabs,
            values = values,
            trialLabels = trialLabels,
            trialValues = trialValues,
            confirmReset = confirm,
        });
        dialog.SetActive(false);
        // The question draws above the page that asks it.
        question.transform.SetAsLastSibling();
        return page;
    }

    private static UIText Line(GameObject panel, string name, float y, string? key, out UIText label)
    {
        GameObject line = Ui.Node(panel, name, 0, y);
        Ui.Image(line, "Back", 0, 0, 580, 48, null, Ui.Colors.Ink.WithAlpha(0.05f), 14);
        label = Ui.Text(line, "Label", -140, 0, 280, 44, "", 30, Ui.Colors.Ink.WithAlpha(0.8f), TextAlign.Left);
        if (key is not null)
        {
            label.gameObject.AddComponent(new LocalizedText(key));
        }
        return Ui.Text(line, "Value", 125, 0, 300, 44, "", 32, Ui.Colors.Ink, TextAlign.Right, FontWeight.Bold);
    }
}
