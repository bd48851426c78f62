using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Scenes;

/// <summary>
/// "Watch replay" and "Export" in the results card's last row, under Menu and Play again, and the line
/// that says where an export went.
/// </summary>
public static class ResultsReplayRow
{
    private const float Y = -522;

    public static ReplayButtons Build(GameObject root, GameObject panel, Func<GameManager?> manager)
    {
        GameObject row = Widgets.Node(panel, "ReplayRow", 0, Y);
        ReplayButtons? buttons = null;
        UIButton watch = Widgets.Button(row, "ButtonWatchReplay", -125, 0, 310, 76, "", Widgets.Colors.Accent, () => buttons?.Watch(), fontSize: 30);
        Widgets.LocalizeButtonLabel(row, "ButtonWatchReplay", "replay_watch");
        UIButton export = Widgets.Button(row, "ButtonExportReplay", 165, 0, 230, 76, "", Widgets.Colors.Muted, () => buttons?.Export(), fontSize: 30);
        Widgets.LocalizeButtonLabel(row, "ButtonExportReplay", "replay_export");

        // Over the rank rows while it shows (a path does not fit anywhere smaller), never over a button.
        GameObject message = Widgets.Node(panel, "ReplayMessage", 0, -170);
        Widgets.Image(message, "Back", 0, 0, 600, 150, null, Widgets.Colors.Ink.WithAlpha(0.92f), 24);
        UIText text = Widgets.Text(message, "Text", 0, 0, 560, 134, "", 24, Widgets.Colors.Paper, wrap: true);
        message.SetActive(false);

        buttons = root.AddComponent(new ReplayButtons
        {
            watchButton = watch,
            exportButton = export,
            message = message,
            messageText = text,
            game = manager,
        });
        return buttons;
    }
}
