using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Online;

// The dialog's two tabs: the online ranking and the high scores kept on this computer.
public sealed partial class LeaderboardModal
{
    // Links from the scene description; a dialog built without them has the online list only.
    public GameObject? onlinePage;
    public GameObject? localPage;
    public LocalScoreList? localList;
    public UIImage? onlineTab;
    public UIImage? localTab;
    public UIText? noticeText;

    /// <summary>Watches the online rows' verified runs; its note belongs to the Online tab.</summary>
    public RunWatcher? watcher;

    public Color selectedTab = Color.FromBytes(0x2E, 0xC4, 0xB6);
    public Color otherTab = Color.FromBytes(0x8D, 0x99, 0xAE);

    /// <summary>True while the "This computer" tab is shown.</summary>
    public bool showingLocal { get; private set; }

    public void ShowOnlineTab()
    {
        showingLocal = false;
        watcher?.HideMessage();
        SelectTab();
        errorMessage?.gameObject.SetActive(false);
        if (!OrnabyAPI.GetInstance().IsConfigured())
        {
            // Not a connection problem: no service is set up here, and the notice says so.
            SetNotice("leaderboard_notconfigured");
            errorMessage?.gameObject.SetActive(true);
            return;
        }
        SetNotice("leaderboard_notavailable");
        leaderboard?.Load(() => errorMessage?.gameObject.SetActive(true));
    }

    public void ShowLocalTab()
    {
        showingLocal = true;
        watcher?.HideMessage();
        SelectTab();
        localList?.Reload();
    }

    private void SelectTab()
    {
        onlinePage?.SetActive(!showingLocal);
        localPage?.SetActive(showingLocal);
        if (onlineTab is not null)
        {
            onlineTab.color = showingLocal ? otherTab : selectedTab;
        }
        if (localTab is not null)
        {
            localTab.color = showingLocal ? selectedTab : otherTab;
        }
    }

    private void SetNotice(string key)
    {
        if (noticeText?.gameObject.GetComponent<LocalizedText>() is { } localized)
        {
            localized.keyString = key;
            localized.LocalizationUpdated();
        }
    }
}
