using Chainline.Engine;
using Chainline.Engine.Services;

namespace Chainline.Shell;

// The start after a crash tells the player, once, that the game stopped and whether the game in progress
// was kept (it is among the replays, as unfinished).
public sealed partial class MainMenu
{
    private void TellOfLastCrash()
    {
        if (CrashReport.TakeUnseen(engine.Device.persistentDataPath) is not { } crash
            || transform.Find("CrashNotice") is not { } notice)
        {
            return;
        }
        if (notice.Find("Text")?.gameObject.GetComponent<LocalizedText>() is { } text)
        {
            text.keyString = crash.gameKept ? "menu_crash_kept" : "menu_crash";
            text.LocalizationUpdated();
        }
        notice.gameObject.SetActive(true);
        engine.Log.Info("The last session stopped on an error; the player was told (report " + crash.reportPath + ")");
    }
}
