using System.Globalization;
using System.Numerics;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;
using Chainline.Shell.Records;

namespace Chainline.Gameplay;

/// <summary>
/// The results screen at the end of a game: the score counted up, level, lines, longest chain and time,
/// the local best and whether it fell, the online or local rank, and where the score stands with the
/// leaderboard. Play again (Enter) and Menu (Escape) leave it; the keys wait while a dialog above it (the
/// name prompt) is open.
/// </summary>
public sealed class ResultsPanel : Modal
{
    /// <summary>Seconds the score takes to count up.</summary>
    public const float COUNT_UP_TIME = 1.2f;

    public const int RANK_ROWS = 3;

    // Links from the scene description.
    public UIText? modeText;
    public UIText? scoreText;
    public UIText? levelValue;
    public UIText? linesValue;
    public UIText? chainValue;
    public UIText? timeValue;
    public UIText? bestValue;
    public GameObject? newBest;
    public UIText? rankTitle;
    public Transform? rankRows;
    public Prefab? rowPrefab;
    public float rowHeight = 62f;
    public UIText? statusText;
    public SoundHandler? effects;

    /// <summary>A dialog that takes the keys while it is open (the name prompt).</summary>
    public Modal? above;

    public GameResult? result { get; private set; }

    public bool beatBest { get; private set; }

    public SubmissionState submission { get; private set; } = SubmissionState.SENDING;

    /// <summary>True once the service has played the game again and verified the submitted score.</summary>
    public bool verified { get; private set; }

    /// <summary>True once the service played the game again and did not find the submitted result.</summary>
    public bool unverified { get; private set; }

    /// <summary>The score as the counter shows it now.</summary>
    public int shownScore { get; private set; }

    private Action? playAgain;
    private Action? toMenu;
    private float counting;
    private bool chosen;
    private bool aboveWasOpen;

    /// <summary>Opens the screen for a finished game; <paramref name="previousBest"/> is the table's best before this game.</summary>
    public void ShowResult(GameResult finished, LocalScoreEntry? previousBest, Action onPlayAgain, Action onMenu)
    {
        ArgumentNullException.ThrowIfNull(finished);
        result = finished;
        playAgain = onPlayAgain;
        toMenu = onMenu;
        chosen = false;
        counting = 0f;
        shownScore = 0;
        bool byTime = finished.RanksByTime;
        // Exactly "greater than", as the stored best score is: an equal result is not a new best.
        beatBest = finished.ranked && (previousBest is null
            ? finished.score > 0 || byTime
            : finished.RankValue > previousBest.RankValue(byTime));

        SetText(modeText, ModeLine(finished));
        SetText(scoreText, Points(0));
        SetText(levelValue, Points(finished.level));
        SetText(linesValue, Points(finished.linesCleared));
        SetText(chainValue, Points(finished.longestChain));
        SetText(timeValue, Duration(finished.playedSeconds, byTime));
        // With the banner the line is the best this game beat; a first game has none to show.
        SetText(bestValue, previousBest is null ? LocalizationManager.T("results_best_first") : byTime ? Duration(previousBest.time, true) : Points(previousBest.score));
        if (bestValue?.transform.parent?.Find("Label")?.gameObject.GetComponent<LocalizedText>() is { } bestLabel)
        {
            bestLabel.keyString = beatBest ? "results_best_previous" : "results_best";
            bestLabel.LocalizationUpdated();
        }
        newBest?.SetActive(false);
        verified = false;
        unverified = false;
        SetSubmission(finished.ranked ? SubmissionState.SENDING : SubmissionState.PRACTICE);
        SetText(rankTitle, "");
        ClearRows();
        Show();
    }

    public void SetSubmission(SubmissionState state)
    {
        submission = state;
        SetText(statusText, LocalizationManager.T(state switch
        {
            SubmissionState.SENT when verified => "results_submit_verified",
            SubmissionState.SENT when unverified => "results_submit_unverified",
            SubmissionState.SENT => "results_submit_sent",
            SubmissionState.QUEUED => "results_submit_queued",
            SubmissionState.NOT_CONFIGURED => "results_submit_notconfigured",
            SubmissionState.REFUSED => "results_submit_refused",
            SubmissionState.PRACTICE => "results_submit_practice",
            SubmissionState.NOT_SENT => "results_submit_notsent",
            SubmissionState.REPLAY => "results_submit_replay",
            _ => "results_submit_sending",
        }));
    }

    /// <summary>
    /// Shows the final figures at once, as the count-up would have ended: a watched game's engine stops
    /// when its record does, half a second after this screen opened, and the count must not stand still
    /// part of the way up.
    /// </summary>
    public void FinishCountUp()
    {
        if (result is null || shownScore == result.score)
        {
            return;
        }
        shownScore = result.score;
        SetText(scoreText, Points(shownScore));
        if (beatBest && newBest is not null)
        {
            newBest.SetActive(true);
            newBest.transform.localScale = Vector3.One;
        }
    }

    /// <summary>The submitted score's replay was verified by the service: the status line says so.</summary>
    public void SetVerified()
    {
        verified = true;
        SetSubmission(SubmissionState.SENT);
    }

    /// <summary>The service played the game again and refused to verify it: the score stays, and the status line says so.</summary>
    public void SetUnverified()
    {
        unverified = true;
        SetSubmission(SubmissionState.SENT);
    }

    /// <summary>The online neighbourhood of the player's entry, own row highlighted.</summary>
    public void ShowOnlineRank(IReadOnlyList<LeaderboardScore> around)
    {
        ArgumentNullException.ThrowIfNull(around);
        LeaderboardScore? own = around.FirstOrDefault(s => s.IsThePlayer());
        SetText(rankTitle, own is null
            ? LocalizationManager.T("results_rank_online")
            : string.Format(GameFormat.Culture, LocalizationManager.T("results_rank_online_position"), own._position));
        ClearRows();
        int start = Math.Max(0, Math.Min(own is null ? 0 : IndexOf(around, own) - 1, around.Count - RANK_ROWS));
        for (int i = start; i < Math.Min(around.Count, start + RANK_ROWS); i++)
        {
            AddRow(around[i], around[i].IsThePlayer());
        }
    }

    /// <summary>The game's place in this computer's table (0: not in the top ten), with the rows around it.</summary>
    public void ShowLocalRank(int rank, IReadOnlyList<LocalScoreEntry> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        SetText(rankTitle, rank > 0
            ? string.Format(GameFormat.Culture, LocalizationManager.T("results_rank_local"), rank)
            : LocalizationManager.T(result is { ranked: false } ? "results_rank_practice" : "results_rank_local_none"));
        ClearRows();
        if (table.Count == 0)
        {
            return;
        }
        int centre = rank > 0 ? rank - 1 : table.Count - 1;
        int start = Math.Max(0, Math.Min(centre - 1, table.Count - RANK_ROWS));
        for (int i = start; i < Math.Min(table.Count, start + RANK_ROWS); i++)
        {
            AddRow(LocalRow(table[i], i + 1), rank == i + 1);
        }
    }

    /// <summary>A row of this computer's table in the form the list rows take.</summary>
    public static LeaderboardScore LocalRow(LocalScoreEntry entry, int position)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return new LeaderboardScore
        {
            _position = position.ToString(CultureInfo.InvariantCulture),
            name = entry.name,
            score = entry.score,
            level = entry.level,
            time = entry.time,
        };
    }

    /// <summary>Play again: the same mode and level.</summary>
    public void PlayAgain() => Choose(playAgain);

    public void Menu() => Choose(toMenu);

    private void Choose(Action? action)
    {
        if (chosen || !show || AboveOpen)
        {
            return;
        }
        chosen = true;
        Hide();
        action?.Invoke();
    }

    private bool AboveOpen => above is not null && above.show;

    protected override void Update()
    {
        if (!show || result is null)
        {
            return;
        }
        if (shownScore != result.score)
        {
            counting += engine.Time.unscaledDeltaTime;
            float t = Math.Clamp(counting / COUNT_UP_TIME, 0f, 1f);
            // Eased out, so the last digits settle slowly.
            shownScore = t >= 1f ? result.score : (int)(result.score * (1f - (1f - t) * (1f - t)));
            SetText(scoreText, Points(shownScore));
            if (shownScore == result.score && beatBest)
            {
                Celebrate();
            }
        }
        // A key that closed the dialog above in this frame or the last one belongs to that dialog.
        bool blocked = AboveOpen || aboveWasOpen;
        aboveWasOpen = AboveOpen;
        if (blocked || chosen)
        {
            return;
        }
        InputState input = engine.Input;
        if (input.backKeyDown)
        {
            input.ConsumeBack();
            Menu();
        }
        // Enter on a focused button (Watch, Export) is that button's: the press is taken by then.
        else if (input.GetKeyDown(Key.Enter) && input.GetActionDown(InputAction.Press))
        {
            PlayAgain();
        }
    }

    private void Celebrate()
    {
        if (newBest is null)
        {
            return;
        }
        newBest.SetActive(true);
        newBest.transform.localScale = new Vector3(0.2f, 0.2f, 1);
        engine.Tweens.ScaleTo(newBest, Vector3.One, 0.8f, Ease.OutElastic, realTime: true);
        effects?.Applauses(1);
    }

    private void AddRow(LeaderboardScore score, bool own)
    {
        if (rowPrefab is null || rankRows is null)
        {
            return;
        }
        int index = rankRows.childCount;
        GameObject row = rowPrefab.Instantiate(engine, rankRows);
        row.transform.localPosition = new Vector3(0, -index * rowHeight, 0);
        bool byTime = result?.RanksByTime ?? false;
        row.GetComponent<LeaderboardListItem>()?.SetScore(score, own, byTime);
    }

    private void ClearRows()
    {
        if (rankRows is null)
        {
            return;
        }
        foreach (Transform child in rankRows.Children.ToArray())
        {
            engine.DestroyImmediate(child.gameObject);
        }
    }

    private static int IndexOf(IReadOnlyList<LeaderboardScore> list, LeaderboardScore item)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    private static string ModeLine(GameResult r)
    {
        if (r.daily is { } day)
        {
            return string.Format(GameFormat.Culture, LocalizationManager.T("results_mode_daily"),
                GameFormat.Date(day));
        }
        return r.mode == GameMode.TIME_TRIAL
            ? string.Format(GameFormat.Culture, LocalizationManager.T("results_mode_timetrial"), r.level)
            : LocalizationManager.T("results_mode_normal");
    }

    private static string Points(int value) => GameFormat.Number(value);

    /// <summary>A time trial's time with three decimals; other games in minutes and seconds.</summary>
    public static string Duration(float seconds, bool precise) => precise ? GameFormat.Seconds(seconds) : GameFormat.Duration(seconds);

    private static void SetText(UIText? label, string value)
    {
        if (label is not null)
        {
            label.text = value;
        }
    }
}
