using Chainline.Engine;
using Chainline.Replays;
using Chainline.Shell;

namespace Chainline.Online;

/// <summary>
/// Watching other players' verified runs from one screen (the leaderboard's Online tab, the results' ranks,
/// the menu's daily best): one fetch at a time through the client, progress on the pressed control, the
/// run played in the same viewer as the player's own games, and a note over the list that says why when it
/// cannot be, or offers the watched run's export once it was. The player's screen is not stepped while the
/// viewer is open, so closing the viewer lands back on it as it was.
/// </summary>
public sealed class RunWatcher : Behaviour
{
    /// <summary>Real seconds a note about a failure stays.</summary>
    public const float MESSAGE_SECONDS = 6f;

    // Links from the scene description.
    public GameObject? message;
    public UIText? messageText;
    public UIButton? exportButton;
    public UIButton? dismissButton;

    /// <summary>The board the screen's rows belong to; none while it has no rows of a board.</summary>
    public Func<Leaderboard?> board = () => Leaderboard.NORMAL;

    /// <summary>Whether the screen is still up for the player (a dialog that is closing is not).</summary>
    public Func<bool> open = () => true;

    private RunWatchControl? pressed;
    private double messageUntil = double.PositiveInfinity;

    /// <summary>The fetch under way, if any.</summary>
    public RunFetch? running { get; private set; }

    /// <summary>The file of the run last watched from this screen, offered for export.</summary>
    public string? watchedPath { get; private set; }

    /// <summary>The last outcome of a fetch started here.</summary>
    public RunFetchResult? lastResult { get; private set; }

    /// <summary>True while the note over the list shows.</summary>
    public bool messageShown => message is { activeSelfFlag: true };

    /// <summary>Fetches the run of <paramref name="control"/>'s entry and plays it; ignored while another comes.</summary>
    public void Watch(RunWatchControl control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (running is not null || ReplayWatch.current is not null || control.score is not { } entry || board() is not { } from)
        {
            return;
        }
        HideMessage();
        pressed = control;
        control.ShowProgress(0f);
        RunFetch fetch = OrnabyAPI.GetInstance().FetchRun(from, entry, result => Fetched(control, entry, result), control.ShowProgress);
        // Without a client or a run in the row the answer has come inside the call.
        running = fetch.done ? null : fetch;
    }

    /// <summary>The note's Export: the watched run into the exports folder, as the player's own replays go.</summary>
    public void Export()
    {
        if (watchedPath is { } path)
        {
            watchedPath = null;
            Say(ReplayActions.Export(engine, path), stays: false);
        }
    }

    /// <summary>Puts the note away.</summary>
    public void HideMessage()
    {
        message?.SetActive(false);
        messageUntil = double.PositiveInfinity;
    }

    protected override void Update()
    {
        if (messageShown && engine.Time.unscaledTimeAsDouble >= messageUntil)
        {
            HideMessage();
        }
    }

    private void Fetched(RunWatchControl control, LeaderboardScore entry, RunFetchResult result)
    {
        running = null;
        pressed = null;
        lastResult = result;
        control.ShowIdle();
        string who = string.IsNullOrEmpty(entry._uid) ? "an entry" : entry._uid;
        if (!result.ok)
        {
            engine.Log.Warning("The run of " + who + " could not be fetched: " + result.outcome + ", " + result.message);
        }
        // The screen was left (or its list rebuilt) meanwhile: nothing starts playing behind the player's back.
        if (destroyed || !gameObject.activeInHierarchy || !open() || control.destroyed || !control.gameObject.activeInHierarchy)
        {
            return;
        }
        if (!result.ok)
        {
            ShowProblem(LocalizationManager.T(MessageKey(result.outcome)));
            return;
        }
        if (ReplayActions.Watch(engine, result.path!) is { } problem)
        {
            ShowProblem(problem);
            return;
        }
        // Shown under the viewer, so it is there when the player comes back.
        ShowWatched(result.path!, entry.name);
    }

    /// <summary>The note with why a run cannot be watched, for a few seconds.</summary>
    public void ShowProblem(string text) => Say(text, stays: false);

    /// <summary>The note naming the run watched from <paramref name="path"/>, with its Export, until it is put away.</summary>
    public void ShowWatched(string path, string? name)
    {
        watchedPath = path;
        string who = string.IsNullOrWhiteSpace(name) ? "?" : name;
        Say(LocalizationManager.T("watch_watched").Replace("{0}", who, StringComparison.Ordinal), stays: true);
    }

    /// <summary>The text key that tells the player how a fetch ended.</summary>
    public static string MessageKey(RunFetchOutcome outcome) => outcome switch
    {
        RunFetchOutcome.NOT_FOUND => "watch_notfound",
        RunFetchOutcome.DAMAGED => "watch_damaged",
        RunFetchOutcome.TIMED_OUT => "watch_timedout",
        RunFetchOutcome.OFFLINE => "watch_offline",
        _ => "watch_failed",
    };

    private void Say(string text, bool stays)
    {
        if (message is null || messageText is null)
        {
            return;
        }
        messageText.text = text;
        message.SetActive(true);
        bool export = stays && watchedPath is not null;
        exportButton?.gameObject.SetActive(export);
        // Alone, the note's other button takes the middle.
        if (dismissButton is not null && exportButton is not null)
        {
            Transform t = dismissButton.transform;
            float x = export ? -exportButton.transform.localPosition.X : 0f;
            t.localPosition = new System.Numerics.Vector3(x, t.localPosition.Y, t.localPosition.Z);
        }
        messageUntil = stays ? double.PositiveInfinity : engine.Time.unscaledTimeAsDouble + MESSAGE_SECONDS;
    }

    /// <summary>The share of the run received, as the pressed control shows it; for tests and the measure.</summary>
    public string? progressShown => pressed?.progressText?.text;
}
