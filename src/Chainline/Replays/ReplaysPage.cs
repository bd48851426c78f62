using System.Globalization;
using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Replays;

/// <summary>
/// The statistics page's list of replays: the best game of the mode the page shows, then the last games,
/// each with when it was played, its mode and its score, a Watch and an Export button. Watching comes back
/// to this list as it was; an export says where the file went.
/// </summary>
public sealed class ReplaysPage : Modal
{
    /// <summary>Last games listed at most, below the best one.</summary>
    public const int RECENT_SHOWN = 5;

    /// <summary>Real seconds a message stays.</summary>
    public const float MESSAGE_SECONDS = 6f;

    // Links from the scene description: one entry per row, best first.
    public GameObject[] rows = [];
    public UIText[] titles = [];
    public UIText[] details = [];
    public GameObject? empty;
    public GameObject? message;
    public UIText? messageText;

    private IReadOnlyList<ReplayEntry> entries = [];
    private double messageUntil;

    /// <summary>What the rows show now.</summary>
    public IReadOnlyList<ReplayEntry> shown => entries;

    /// <summary>Lists the replays kept now, with the best of <paramref name="mode"/> (none: no best row), and opens.</summary>
    public void Open(GameMode? mode)
    {
        entries = ReplayLibrary.Entries(ReplayLibrary.FolderOf(engine), mode, RECENT_SHOWN, engine.Log);
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < entries.Count;
            rows[i].SetActive(used);
            if (used)
            {
                titles[i].text = Title(entries[i]);
                details[i].text = Detail(entries[i]);
            }
        }
        empty?.SetActive(entries.Count == 0);
        message?.SetActive(false);
        Show();
    }

    public void Watch(int row)
    {
        if (row >= 0 && row < entries.Count)
        {
            Say(ReplayActions.Watch(engine, entries[row].path));
        }
    }

    public void Export(int row)
    {
        if (row >= 0 && row < entries.Count)
        {
            Say(ReplayActions.Export(engine, entries[row].path));
        }
    }

    protected override void Update()
    {
        if (message is { activeSelfFlag: true } shownMessage && engine.Time.unscaledTimeAsDouble >= messageUntil)
        {
            shownMessage.SetActive(false);
        }
    }

    private void Say(string? text)
    {
        if (text is null || message is null || messageText is null)
        {
            return;
        }
        messageText.text = text;
        message.SetActive(true);
        messageUntil = engine.Time.unscaledTimeAsDouble + MESSAGE_SECONDS;
    }

    private static string Title(ReplayEntry e)
    {
        string mode = LocalizationManager.T(e.replay.start.daily is not null ? "stats_daily"
            : e.replay.start.mode == GameMode.TIME_TRIAL ? "stats_timetrial" : "stats_normal");
        return e.best ? LocalizationManager.T(e.alsoRecent ? "replays_bestrecent" : "replays_best") + " · " + mode : mode;
    }

    private static string Detail(ReplayEntry e)
    {
        CultureInfo culture = GameFormat.Culture;
        string what = e.replay.start.mode == GameMode.TIME_TRIAL
            ? string.Format(culture, LocalizationManager.T("stats_triallevel"), e.replay.start.level) + " · "
                + GameFormat.Seconds(e.replay.result.time)
            : GameFormat.Number(e.replay.result.score);
        return what + " · " + GameFormat.DateTime(e.playedUtc.ToLocalTime());
    }
}
