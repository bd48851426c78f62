using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell.Records;

namespace Chainline.Shell;

// "Watch today's best" on the daily challenge's panel: the best verified run of today's board, looked up
// once a day the menu shows, and watched like any leaderboard row's.
public sealed partial class MainMenu
{
    /// <summary>Rows of today's board read to find its best verified run: the very top may still be waiting for its verdict.</summary>
    public const int DAILY_BEST_ROWS = 25;

    private RunWatchControl? dailyWatch;
    private DateOnly? dailyBestDay;
    private int dailyBestLoads;

    /// <summary>The entry whose run "Watch today's best" plays; none while there is none (or it is not known yet).</summary>
    public LeaderboardScore? dailyBest => dailyWatch?.score;

    /// <summary>The board of today's daily challenge.</summary>
    public static Leaderboard DailyBoard(DateOnly day) => new(LocalScores.DailyTable(day));

    private void LookForDailyBest(DateOnly today)
    {
        dailyWatch ??= menu?.Find("GroupDaily/DailyWatch")?.gameObject.GetComponent<RunWatchControl>();
        if (dailyWatch is null)
        {
            return;
        }
        if (dailyBestDay == today)
        {
            // The same day again (a language change): only the label is written anew.
            dailyWatch.ShowIdle();
            return;
        }
        dailyBestDay = today;
        dailyWatch.Offer(null);
        OrnabyAPI client = OrnabyAPI.GetInstance();
        if (!client.IsConfigured())
        {
            // Nothing is down: this installation has no online leaderboard, and saying "offline" would send
            // the player looking for a fault.
            dailyWatch.Unavailable("results_submit_notconfigured");
            return;
        }
        // Greyed while the board is read; it wakes when there is a run to watch.
        dailyWatch.Unavailable("menu_daily_watch");
        int load = ++dailyBestLoads;
        client.ReadLeaderboard(DailyBoard(today), 0, DAILY_BEST_ROWS,
            list =>
            {
                if (destroyed || load != dailyBestLoads)
                {
                    return;
                }
                LeaderboardScore? best = list.GetScores().FirstOrDefault(RunWatchControl.Watchable);
                if (best is null)
                {
                    dailyWatch.Unavailable("menu_daily_watch_none");
                }
                else
                {
                    dailyWatch.Offer(best);
                }
            },
            reason =>
            {
                engine.Log.Info("No best run of today's challenge to offer: " + reason);
                if (!destroyed && load == dailyBestLoads)
                {
                    dailyWatch.Unavailable("menu_daily_watch_offline");
                }
            });
    }
}
