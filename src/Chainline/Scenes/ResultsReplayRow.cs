using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Scenes;

/// <summary>
/// "Watch replay" and "Export" under the results card, over the game's bottom bar (the game is over, so
/// nothing there is needed), and the line that says where an export went.
/// </summary>
public static class ResultsReplayRow
{
    private const float Y = -588;

    public static ReplayButtons Build(GameObject root, Func<GameManager?> manager)
    {
        GameObject row = Widgets.Node(root, "ReplayRow", 0, Y);
        // A strip of card under the results card, over the finished game's whole bottom bar (its pause button included).
        Widgets.Image(row, "Back", 0, 0, 780, 190, "ui/panel");
        ReplayButtons? buttons = null;
        UIButton watch = Widgets.Button(row, "ButtonWatchReplay", -115, 0, 330, 76, "", Widgets.Colors.Accent, () => buttons?.Watch(), fontSize: 30);
        Widgets.LocalizeButtonLabel(row, "ButtonWatchReplay", "replay_watch");
        UIButton export = Widgets.Button(row, "ButtonExportReplay", 185, 0, 230, 76, "", Widgets.Colors.Muted, () => buttons?.Export(), fontSize: 30);
        Widgets.LocalizeButtonLabel(row, "ButtonExportReplay", "replay_export");

        // Over the card's lower part while it shows: a path does not fit anywhere smaller.
        GameObject message = Widgets.Node(root, "ReplayMessage", 0, -430);
        Widgets.Image(message, "Back", 0, 0, 640, 120, null, Widgets.Colors.Ink.WithAlpha(0.92f), 24);
        UIText text = Widgets.Text(message, "Text", 0, 0, 600, 104, "", 24, Widgets.Colors.Paper, wrap: true);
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
