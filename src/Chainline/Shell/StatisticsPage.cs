using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell.Records;

namespace Chainline.Shell;

/// <summary>
/// The statistics page of the menu: one mode at a time (normal, time trial, daily), and for time trials
/// the best and average time of each level. Reset asks first and then clears the statistics file only.
/// </summary>
public sealed class StatisticsPage : Modal
{
    /// <summary>Time-trial levels listed at most (the lowest ones).</summary>
    public const int TRIAL_LINES = 5;

    // Links from the scene description.
    public UIImage[] tabs = [];
    public UIText[] values = [];
    public UIText[] trialLabels = [];
    public UIText[] trialValues = [];
    public Modal? confirmReset;
    public Replays.ReplaysPage? replays;
    public Color selectedTab = Color.FromBytes(0x2E, 0xC4, 0xB6);
    public Color otherTab = Color.FromBytes(0x8D, 0x99, 0xAE);

    public int modeIndex { get; private set; }

    private PlayerStatistics? statistics;

    /// <summary>Opens on the normal mode's figures, read from the file.</summary>
    public void Open()
    {
        statistics = PlayerStatistics.For(engine);
        ShowMode(0);
        Show();
    }

    public void ShowMode(int index)
    {
        modeIndex = Math.Clamp(index, 0, PlayerStatistics.Modes.Count - 1);
        statistics ??= PlayerStatistics.For(engine);
        for (int i = 0; i < tabs.Length; i++)
        {
            tabs[i].color = i == modeIndex ? selectedTab : otherTab;
        }
        string mode = PlayerStatistics.Modes[modeIndex];
        ModeStatistics m = statistics.Mode(mode);
        string[] shown =
        [
            Points(m.gamesPlayed),
            Hours(m.totalSeconds),
            Points(m.linesCleared),
            Points(m.bestScore),
            Points(m.bestLevel),
            Points(m.longestChain),
            Points(m.itemsUsed),
        ];
        for (int i = 0; i < values.Length && i < shown.Length; i++)
        {
            values[i].text = shown[i];
        }
        var levels = m.trialLevels
            .Select(kv => (level: int.TryParse(kv.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int l) ? l : 0, stats: kv.Value))
            .Where(t => t.level > 0)
            .OrderBy(t => t.level)
            .Take(TRIAL_LINES)
            .ToList();
        for (int i = 0; i < trialLabels.Length; i++)
        {
            bool used = mode == PlayerStatistics.TIME_TRIAL && i < levels.Count;
            trialLabels[i].gameObject.transform.parent?.gameObject.SetActive(used);
            if (!used)
            {
                continue;
            }
            trialLabels[i].text = string.Format(GameFormat.Culture, LocalizationManager.T("stats_triallevel"), levels[i].level);
            trialValues[i].text = string.Format(GameFormat.Culture, LocalizationManager.T("stats_trialtimes"),
                levels[i].stats.bestTime.ToString("F3", GameFormat.Culture),
                levels[i].stats.AverageTime.ToString("F3", GameFormat.Culture));
        }
    }

    /// <summary>The reset button: asks first.</summary>
    public void AskReset() => confirmReset?.Show();

    /// <summary>The confirmation's yes: the statistics go, nothing else does.</summary>
    public void ConfirmReset()
    {
        (statistics ??= PlayerStatistics.For(engine)).Reset();
        confirmReset?.Hide();
        ShowMode(modeIndex);
    }

    public void CancelReset() => confirmReset?.Hide();

    /// <summary>The replays of the shown mode (its best) and the last games.</summary>
    public void OpenReplays()
    {
        string mode = PlayerStatistics.Modes[modeIndex];
        replays?.Open(mode == PlayerStatistics.TIME_TRIAL ? GameMode.TIME_TRIAL : mode == PlayerStatistics.DAILY ? null : GameMode.NORMAL);
    }

    /// <summary>Escape closes the question or the replays first, then the page.</summary>
    public void Back()
    {
        if (confirmReset is not null && confirmReset.show)
        {
            CancelReset();
            return;
        }
        if (replays is not null && replays.show)
        {
            replays.Hide();
            return;
        }
        Hide();
    }

    private static string Points(long value) => GameFormat.Number(value);

    // The same form as the results screen's time played.
    private static string Hours(double seconds) => GameFormat.Duration(seconds);
}
