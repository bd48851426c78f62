using Chainline.Engine;
using Chainline.Platform;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>The intermission's full-window screen: logo, title, the reward line for a rewarded video, countdown, skip.</summary>
public static class IntermissionScreen
{
    public static IntermissionView Build(GameEngine engine, string placement)
    {
        GameObject canvas = Widgets.Canvas(engine, "Intermission", 1000);
        // Opaque: nothing of the game or the offer behind it may show through.
        Widgets.FullScreen(canvas, "Backdrop", new Color(0.06f, 0.08f, 0.16f, 1f), catchesPointer: true);
        Widgets.Image(canvas, "Logo", 0, 220, 560, 280, "ui/logo");
        Widgets.Text(canvas, "Title", 0, -10, 640, 80, LocalizationManager.T("intermission_title"), 44, Widgets.Colors.Paper, weight: FontWeight.Bold);
        if (placement == "rewardedVideo")
        {
            Widgets.Text(canvas, "Reward", 0, -80, 600, 60, LocalizationManager.T("intermission_reward"), 30, Widgets.Colors.Paper, wrap: true);
        }
        UIText countdown = Widgets.Text(canvas, "Countdown", 0, -170, 400, 80, "", 60, Widgets.Colors.Highlight, weight: FontWeight.Bold);
        UIButton skip = Widgets.Button(canvas, "Skip", 0, -300, 320, 110, LocalizationManager.T("intermission_skip"), Widgets.Colors.Muted, null);
        return new IntermissionView(canvas, countdown, skip);
    }
}
