using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell.Records;

namespace Chainline.Shell;

// The daily challenge in the menu: its button, today's best and the time until the next one.
public sealed partial class MainMenu
{
    /// <summary>The day of the next game's daily challenge; none for a normal game or a time trial.</summary>
    public static DateOnly? choosenDailyDate { get => GameSession.Current.choosenDailyDate; set => GameSession.Current.choosenDailyDate = value; }

    private UIText? dailyText;
    private StatisticsPage? statisticsPage;

    private bool StatisticsOpen => statisticsPage is not null && statisticsPage.show;

    /// <summary>The statistics button.</summary>
    public void ShowStatistics()
    {
        if (fadeToBlack || QuitDialogOpen)
        {
            return;
        }
        Track("ActionShowStatistics", null);
        statisticsPage?.Open();
    }
    private double nextDailyRefresh;

    public void StartDailyChallenge()
    {
        if (fadeToBlack || QuitDialogOpen)
        {
            return;
        }
        DateOnly today = DailyChallenge.Today();
        choosenGameMode = GameMode.NORMAL;
        choosenLevel = 1;
        choosenDailyDate = today;
        Track("ActionStartDailyChallenge", new Dictionary<string, object?> { ["day"] = LocalScores.DailyTable(today) });
        LoadScene(GAME_SCENE);
    }

    /// <summary>Reads today's best (or whether the ranked attempt is still open) and writes it with the time until the next challenge.</summary>
    public void UpdateDaily()
    {
        DateOnly today = DailyChallenge.Today();
        LocalScores scores = LocalScores.For(engine);
        LocalScoreEntry? best = scores.Best(LocalScores.DailyTable(today));
        dailyDay = today;
        LookForDailyBest(today);
        dailyFirstLine = best is null
            ? LocalizationManager.T(scores.RankedDailyOpen(today) ? "menu_daily_open" : "menu_daily_played")
            : string.Format(GameFormat.Culture, LocalizationManager.Plural("menu_daily_best", best.score), best.score.ToString("N0", GameFormat.Culture));
        WriteDaily();
    }

    private DateOnly dailyDay;
    private string dailyFirstLine = "";

    private void WriteDaily()
    {
        dailyText ??= menu?.Find("GroupDaily/Info")?.gameObject.GetComponent<UIText>();
        if (dailyText is null)
        {
            return;
        }
        string text = dailyFirstLine + "\n" + string.Format(GameFormat.Culture, LocalizationManager.T("menu_daily_next"),
            DailyChallenge.FormatCountdown(DailyChallenge.TimeUntilNext()));
        // The same words again keep the same string, so a still menu is not drawn anew each second.
        if (text != dailyText.text)
        {
            dailyText.text = text;
        }
        nextDailyRefresh = engine.Time.unscaledTimeAsDouble + 1.0;
    }

    // The countdown is rewritten once a second, not every frame; past midnight the day's line is read again.
    private void TickDaily()
    {
        if (engine.Time.unscaledTimeAsDouble < nextDailyRefresh)
        {
            return;
        }
        if (DailyChallenge.Today() != dailyDay)
        {
            UpdateDaily();
            return;
        }
        WriteDaily();
    }
}
