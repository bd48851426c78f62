using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Online;

/// <summary>
/// The leaderboard dialog: it loads its list each time it has opened, shows its "NotAvailable" notice when
/// that fails, and lets the player change the name shown online.
/// </summary>
public sealed partial class LeaderboardModal : Modal
{
    public PlayerNamePromptModal? playerNamePromptModal;
    public LeaderboardList? leaderboard;
    public Transform? errorMessage;

    protected override void Start()
    {
        leaderboard ??= gameObject.GetComponentInChildren<LeaderboardList>();
        errorMessage ??= transform.FindDeep("NotAvailable");
        errorMessage?.gameObject.SetActive(false);
    }

    protected override void OnShow()
    {
        errorMessage?.gameObject.SetActive(false);
        // Without a service there is nothing to wait for: the dialog opens on this computer's scores.
        if (localPage is not null && !OrnabyAPI.GetInstance().IsConfigured())
        {
            ShowLocalTab();
            return;
        }
        ShowOnlineTab();
    }

    protected override void OnHide()
    {
        watcher?.HideMessage();
        if (playerNamePromptModal is not null && playerNamePromptModal.show)
        {
            playerNamePromptModal.Hide();
        }
    }

    /// <summary>The dialog's change-name control.</summary>
    public void ChangePlayerName() =>
        playerNamePromptModal?.ShowAndPrompt(Persistence.GetPlayerName(), ChangeNameSuccess, null);

    private void ChangeNameSuccess(string name)
    {
        Persistence.SetPlayerName(name);
        playerNamePromptModal?.Hide();
        OrnabyAPI client = OrnabyAPI.GetInstance();
        client.SetPlayerName(name);
        client.FindScore(
            Leaderboard.NORMAL,
            found =>
            {
                LeaderboardScore? entry = found.GetScore();
                if (entry is null)
                {
                    return;
                }
                entry.name = name;
                client.SubmitScore(
                    Leaderboard.NORMAL,
                    entry,
                    _ =>
                    {
                        engine.Log.Info("Existing score updated!");
                        leaderboard?.Load(null);
                    },
                    reason => engine.Log.Error("Couldn't update the score due " + reason));
            },
            reason => engine.Log.Info("Problem finding score: " + reason));
    }
}
