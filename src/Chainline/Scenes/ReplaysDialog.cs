/*
 * Builds the hidden replay list as a fixed set of rows, whose texts and visibility are left to a
 * ReplaysPage component. Build creates the controls first and the page last, because the page
 * takes the finished rows, texts and message as its fields. The buttons reach it through a local
 * variable that is filled in at the end, so they look the page up when clicked, not when built.
 */
using Chainline.Engine;
using Chainline.Replays;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>The statistics page's list of replays: the shown mode's best and the last games, each with Watch and Export.</summary>
public static class ReplaysDialog
{
    private const float RowTop = 345;
    private const float RowStep = 104;

    public static ReplaysPage Build(GameObject root)
    {
        GameObject dialog = Dialogs.Shell(root, "Replays", 660, 1080, out GameObject panel);
        Widgets.LocalizedLabel(panel, "Title", 0, 470, 560, 70, "replays_title", 52, Widgets.Colors.Ink, FontWeight.Bold);
        ReplaysPage? page = null;
        // One row more than the recent games shown, for the mode's best. The three arrays share
        // this length and index, so entry i of each belongs to the same row.
        int count = ReplaysPage.RECENT_SHOWN + 1;
        var rows = new GameObject[count];
        var titles = new UIText[count];
        var details = new UIText[count];
        for (int i = 0; i < count; i++)
        {
            // A for loop has one variable for all its passes, so the handlers need their own copy;
            // with i itself, every button would pass count.
            int row = i;
            // Rows step down by 104 and are 92 high, which leaves a gap of 12: row 0 is at 345,
            // row 1 at 241.
            GameObject line = Widgets.Node(panel, "Row" + i, 0, RowTop - RowStep * i);
            Widgets.Image(line, "Back", 0, 0, 600, 92, null, Widgets.Colors.Ink.WithAlpha(0.05f), 16);
            titles[i] = Widgets.Text(line, "Title", -110, 18, 360, 40, "", 28, Widgets.Colors.Ink, TextAlign.Left, FontWeight.Bold);
            details[i] = Widgets.Text(line, "Detail", -110, -20, 360, 36, "", 23, Widgets.Colors.Ink.WithAlpha(0.7f), TextAlign.Left);
            Widgets.Button(line, "Watch", 130, 0, 118, 68, "", Widgets.Colors.Accent, () => page?.Watch(row), fontSize: 26);
            Widgets.LocalizeButtonLabel(line, "Watch", "replays_watch");
            Widgets.Button(line, "Export", 240, 0, 110, 68, "", Widgets.Colors.Muted, () => page?.Export(row), fontSize: 24);
            Widgets.LocalizeButtonLabel(line, "Export", "replay_export");
            rows[i] = line;
        }
        // Lies over the place of row 1, so it is readable only while that row is hidden.
        GameObject empty = Widgets.LocalizedLabel(panel, "Empty", 0, 250, 560, 60, "replays_none", 32, Widgets.Colors.Muted).gameObject;

        GameObject message = Widgets.Node(panel, "Message", 0, -330);
        Widgets.Image(message, "Back", 0, 0, 600, 120, null, Widgets.Colors.Ink.WithAlpha(0.92f), 24);
        UIText text = Widgets.Text(message, "Text", 0, 0, 560, 104, "", 24, Widgets.Colors.Paper, wrap: true);
        message.SetActive(false);

        Widgets.Button(panel, "ReplaysClose", 0, -460, 240, 96, "", Widgets.Colors.Muted, () => page?.Hide(), fontSize: 34);
        Widgets.LocalizeButtonLabel(panel, "ReplaysClose", "replay_close");
        page = dialog.AddComponent(new ReplaysPage
        {
            rows = rows,
            titles = titles,
            details = details,
            empty = empty,
            message = message,
            messageText = text,
        });
        dialog.SetActive(false);
        return page;
    }
}
