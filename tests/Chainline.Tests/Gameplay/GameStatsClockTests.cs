/*
 * Checks that a GameStats record takes its time from the GameTime it is given and sends its error
 * message to the Log it is given, so a test can move time by hand and read the message back.
 */
using Chainline.Gameplay;

namespace Chainline.Tests.Gameplay;

// No engine and no shared state: a record handed its clock and log needs neither, so these run in parallel.
public class GameStatsClockTests
{
    [Fact]
    public void A_record_handed_a_clock_times_the_game_by_it_and_leaves_pauses_out()
    {
        var clock = new GameTime();
        var stats = new GameStats(GameMode.NORMAL, clock);
        clock.Advance(2f);
        stats.SetStartTime();
        clock.Advance(3f);
        stats.Pause();
        clock.Advance(10f);
        Assert.Equal(10f, stats.GetCurrentPauseTime(), 3);
        stats.Resume();
        clock.Advance(1f);
        // 14 s have passed since the start at 2 s; less the 10 s pause, 4 s remain.
        Assert.Equal(4f, stats.GetCurrentTime(), 3);
        stats.SetEndTime();
        // Time after the end must leave both totals as they were.
        clock.Advance(50f);

        Assert.Equal(4f, stats.GetTotalTime(), 3);
        Assert.Equal(10f, stats.GetTotalPauseTime(), 3);
    }

    [Fact]
    public void A_record_handed_a_log_reports_its_misuse_there()
    {
        var reports = new CaptureSink();
        var log = new Log();
        log.AddSink(reports);

        new GameStats(GameMode.TIME_TRIAL, new GameTime(), log).SetEndTime();

        Assert.Equal("Attempt to call SetEndTime() before SetStartTime()", Assert.Single(reports.Messages(LogLevel.Error)));
    }
}
