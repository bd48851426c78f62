/*
 * Checks what an application pause does to time. Frames keep being stepped while the engine is
 * paused, as a host might do, and the tests compare the unscaled clock and the progress of waits
 * and tweens before, during and after. The outcome turns on runInBackground, which the first test
 * leaves at its default.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

/// <summary>A game that does not run in the background stands still while it is unfocused or minimised.</summary>
public class PauseTests
{
    [Theory]
    [InlineData("game-time wait")]
    [InlineData("real-time wait")]
    [InlineData("real-time tween")]
    public void While_paused_nothing_timed_advances_and_afterwards_it_resumes_where_it_stopped(string kind)
    {
        GameEngine engine = TestEngine.Make();
        Probe owner = Probe.On(engine, "owner");
        var log = new List<string>();
        switch (kind)
        {
            case "game-time wait":
                owner.StartCoroutine(Probe.Steps(log, new WaitForSeconds(1f)));
                break;
            case "real-time wait":
                owner.StartCoroutine(Probe.Steps(log, new WaitForSecondsRealtime(1f)));
                break;
            default:
                engine.Tweens.MoveTo(owner.gameObject, new Vector3(1, 0, 0), 1f, realTime: true, onComplete: () => log.Add("done"));
                break;
        }
        // Each kind lasts 1 s and is stopped halfway, at 0.5 s. The 10 s of paused frames that
        // follow would finish it many times over if any leaked through.
        engine.Run(5, 0.1f);
        engine.SetApplicationPaused(true);
        engine.Run(100, 0.1f);
        Assert.DoesNotContain("done", log);
        Assert.Equal(0.5, engine.Time.unscaledTimeAsDouble, 3);

        engine.SetApplicationPaused(false);
        // Four frames bring the total to 0.9 s, still short; two more bring it to 1.1 s, clear of
        // rounding at exactly 1.
        engine.Run(4, 0.1f);
        Assert.DoesNotContain("done", log);
        engine.Run(2, 0.1f);
        Assert.Contains("done", log);
    }

    [Fact]
    public void A_game_that_runs_in_the_background_keeps_its_clock_while_paused()
    {
        GameEngine engine = TestEngine.Make();
        engine.Application.runInBackground = true;
        engine.SetApplicationPaused(true);
        engine.Run(10, 0.1f);
        Assert.Equal(1.0, engine.Time.unscaledTimeAsDouble, 3);
    }
}
