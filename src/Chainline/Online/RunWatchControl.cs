using Chainline.Engine;

namespace Chainline.Online;

/// <summary>
/// The Watch control of one leaderboard row (or of the menu's daily best): shown only for an entry the
/// service verified and whose run it names, it hands the entry to the <see cref="RunWatcher"/> of its screen,
/// and shows the share received in its own place while the run comes.
/// </summary>
public sealed class RunWatchControl : Behaviour
{
    // Links from the scene description.
    public UIButton? button;
    public GameObject? progress;
    public UIText? progressText;

    /// <summary>The button's label, for a control that says why it cannot be used (the menu's); none on a row.</summary>
    public UIText? label;

    /// <summary>Text key of the label while the control can be used.</summary>
    public string labelKey = "";

    private RunWatcher? watcher;
    private string? unavailable;
    private int shownPercent = -1;

    /// <summary>The entry whose run this control watches; none while there is nothing to watch.</summary>
    public LeaderboardScore? score { get; private set; }

    /// <summary>True while the control is there to be pressed.</summary>
    public bool offered => button is not null && button.gameObject.activeSelfFlag && button.interactable;

    /// <summary>True while this control's run is being fetched.</summary>
    public bool fetching => progress is { activeSelfFlag: true };

    /// <summary>Whether an entry has a run the service can be asked for: the seal and the run's hash.</summary>
    public static bool Watchable(LeaderboardScore? entry) => entry is { verified: true } && RunFetch.ParseHash(entry.replay) is not null;

    /// <summary>Shows the control for <paramref name="entry"/> when it can be watched, hides it otherwise.</summary>
    public void Offer(LeaderboardScore? entry)
    {
        score = Watchable(entry) ? entry : null;
        unavailable = null;
        ShowIdle();
    }

    /// <summary>No run to offer, and the label says why by the text <paramref name="reasonKey"/> (the menu's control, which keeps its place).</summary>
    public void Unavailable(string reasonKey)
    {
        score = null;
        unavailable = reasonKey;
        ShowIdle();
    }

    /// <summary>The text key the label shows while the control cannot be used; none while it can.</summary>
    public string? unavailableKey => score is null ? unavailable : null;

    /// <summary>The control's click: the screen's watcher fetches and plays the run.</summary>
    public void Press()
    {
        if (score is not null && !fetching)
        {
            Watcher()?.Watch(this);
        }
    }

    /// <summary>The share of the run received, in the control's place.</summary>
    public void ShowProgress(float share)
    {
        if (destroyed)
        {
            return;
        }
        button?.gameObject.SetActive(false);
        progress?.SetActive(true);
        int percent = (int)MathF.Round(Math.Clamp(share, 0f, 1f) * 100f);
        // Rewritten only when the figure changes, so a slow download does not rebuild the text each frame.
        if (progressText is not null && percent != shownPercent)
        {
            shownPercent = percent;
            // Written as the player's language writes a share ("42 %", "%42").
            progressText.text = (percent / 100.0).ToString("P0", Shell.GameFormat.Culture);
        }
    }

    /// <summary>The control as it stands when no run is coming: the button, greyed with its reason, or nothing.</summary>
    public void ShowIdle()
    {
        if (destroyed)
        {
            return;
        }
        progress?.SetActive(false);
        shownPercent = -1;
        if (button is null)
        {
            return;
        }
        bool keepsPlace = label is not null;
        button.gameObject.SetActive(score is not null || (keepsPlace && unavailable is not null));
        button.interactable = score is not null;
        if (button.gameObject.GetComponent<UIImage>() is { } back)
        {
            back.alpha = score is not null ? 1f : 0.45f;
        }
        if (label is not null)
        {
            string text = Shell.LocalizationManager.T(score is not null || unavailable is null ? labelKey : unavailable);
            if (label.text != text)
            {
                label.text = text;
            }
        }
    }

    private RunWatcher? Watcher()
    {
        if (watcher is { destroyed: false })
        {
            return watcher;
        }
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RunWatcher>() is { } found)
            {
                return watcher = found;
            }
        }
        return null;
    }
}
