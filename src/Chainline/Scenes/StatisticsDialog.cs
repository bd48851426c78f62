/*
 * Builds the statistics page under a given root, along with the reset question and the replays
 * page it opens. Build lays out the tabs, the fixed rows and the trial rows, using Line for each
 * row, and passes the collected widgets to one StatisticsPage, which the button handlers call.
 * Those handlers share the local variable page, which is filled only near the end. The statistics
 * dialog and the question are left inactive, so the caller works through the returned page.
 */
using Chainline.Engine;
using Chainline.Replays;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>The menu's statistics page and the question that guards its reset.</summary>
public static class StatisticsDialog
{
    /// <summary>
    /// The order matters twice: an index here sets a row's height on the panel and its place in the
    /// page's values array.
    /// </summary>
    private static readonly string[] LineKeys =
        ["stats_games", "stats_totaltime", "stats_lines", "stats_bestscore", "stats_bestlevel", "stats_longestchain", "stats_items"];

    /// <summary>
    /// A key's index is also the mode number its tab passes to ShowMode.
    /// </summary>
    private static readonly string[] TabKeys = ["stats_normal", "stats_timetrial", "stats_daily"];

    public static StatisticsPage Build(GameObject root)
    {
        GameObject dialog = Dialogs.Shell(root, "Statistics", 660, 1080, out GameObject panel);
        Widgets.LocalizedLabel(panel, "Title", 0, 470, 560, 70, "stats_title", 52, Widgets.Colors.Ink, FontWeight.Bold);
        // Declared before the buttons because their handlers capture the variable, not its value;
        // until it is assigned below, a click does nothing.
        StatisticsPage? page = null;
        var tabs = new UIImage[TabKeys.Length];
        for (int i = 0; i < TabKeys.Length; i++)
        {
            // A for loop has one i for all its passes, so handlers capturing it directly would all
            // send 3, its value after the loop.
            int mode = i;
            string name = "StatsTab" + i;
            Widgets.Button(panel, name, -200 + 200 * i, 397, 190, 80, "", Widgets.Colors.Muted, () => page?.ShowMode(mode), fontSize: 30);
            Widgets.LocalizeButtonLabel(panel, name, TabKeys[i]);
            tabs[i] = panel.transform.Find(name)!.gameObject.GetComponent<UIImage>()!;
        }
        var values = new UIText[LineKeys.Length];
        for (int i = 0; i < LineKeys.Length; i++)
        {
            // Rows step down by 56, from 315 to -21 for the seventh, which leaves room for the
            // trial rows starting at -90.
            values[i] = Line(panel, "Line" + i, 315 - 56 * i, LineKeys[i], out _);
        }
        var trialLabels = new UIText[StatisticsPage.TRIAL_LINES];
        var trialValues = new UIText[StatisticsPage.TRIAL_LINES];
        for (int i = 0; i < StatisticsPage.TRIAL_LINES; i++)
        {
            trialValues[i] = Line(panel, "Trial" + i, -90 - 56 * i, null, out trialLabels[i]);
            // A short "Level 3" beside a long pair of times.
            trialLabels[i].size = new System.Numerics.Vector2(130, 44);
            // Measured from the centres, the label now spans -280 to -150 and the value -145 to
            // 275, so the outer edges stay put and the two don't overlap.
            trialLabels[i].transform.localPosition = new System.Numerics.Vector3(-215, 0, 0);
            trialValues[i].size = new System.Numerics.Vector2(420, 44);
            trialValues[i].transform.localPosition = new System.Numerics.Vector3(65, 0, 0);
            trialValues[i].fontSize = 28;
        }

        GameObject question = Dialogs.Shell(root, "StatsResetModal", 560, 440, out GameObject questionPanel);
        Widgets.LocalizedLabel(questionPanel, "Question", 0, 70, 480, 200, "stats_reset_question", 34, Widgets.Colors.Ink, wrap: true);
        Widgets.Button(questionPanel, "StatsResetYes", 125, -110, 230, 100, "", Widgets.Colors.Danger, () => page?.ConfirmReset(), fontSize: 34);
        Widgets.LocalizeButtonLabel(questionPanel, "StatsResetYes", "stats_reset_confirm");
        Widgets.Button(questionPanel, "StatsResetNo", -125, -110, 230, 100, "", Widgets.Colors.Play, () => page?.CancelReset(), fontSize: 32);
        Widgets.LocalizeButtonLabel(questionPanel, "StatsResetNo", "stats_reset_cancel");
        Modal confirm = question.AddComponent<Modal>();
        question.SetActive(false);

        Widgets.Button(panel, "StatsReset", -200, -460, 190, 96, "", Widgets.Colors.Danger, () => page?.AskReset(), fontSize: 32);
        Widgets.LocalizeButtonLabel(panel, "StatsReset", "stats_reset");
        Widgets.Button(panel, "StatsReplays", 0, -460, 200, 96, "", Widgets.Colors.Accent, () => page?.OpenReplays(), fontSize: 28);
        Widgets.LocalizeButtonLabel(panel, "StatsReplays", "stats_replays");
        Widgets.Button(panel, "StatsClose", 200, -460, 190, 96, "", Widgets.Colors.Muted, () => page?.Hide(), fontSize: 32);
        Widgets.LocalizeButtonLabel(panel, "StatsClose", "stats_close");
        ReplaysPage replays = ReplaysDialog.Build(root);
        page = dialog.AddComponent(new StatisticsPage
        {
            tabs = tabs,
            values = values,
            trialLabels = trialLabels,
            trialValues = trialValues,
            confirmReset = confirm,
            replays = replays,
        });
        dialog.SetActive(false);
        // The question and the replays draw above the page that opens them.
        replays.transform.SetAsLastSibling();
        // Moved last, after the replays, so the question ends up above both pages.
        question.transform.SetAsLastSibling();
        return page;
    }

    /// <summary>
    /// With a null key the label stays empty and gets no LocalizedText, so its text must be set
    /// through the out parameter.
    /// </summary>
    private static UIText Line(GameObject panel, string name, float y, string? key, out UIText label)
    {
        GameObject line = Widgets.Node(panel, name, 0, y);
        Widgets.Image(line, "Back", 0, 0, 580, 48, null, Widgets.Colors.Ink.WithAlpha(0.05f), 14);
        label = Widgets.Text(line, "Label", -140, 0, 280, 44, "", 30, Widgets.Colors.Ink.WithAlpha(0.8f), TextAlign.Left);
        if (key is not null)
        {
            label.gameObject.AddComponent(new LocalizedText(key));
        }
        return Widgets.Text(line, "Value", 125, 0, 300, 44, "", 32, Widgets.Colors.Ink, TextAlign.Right, FontWeight.Bold);
    }
}
