/*
 * Checks that a daily game's boards depend on the date and the moves but not on the engine's seed,
 * that only the first game of a day counts, and that the day turns over at midnight UTC. Daily
 * sets the chosen date before the scene loads, so the game comes up as that day's challenge. Cells
 * turns a board into text for comparison, and FirstChain makes a repeatable move through real
 * pointer input.
 */
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;
using Chainline.Shell.Records;

namespace Chainline.Tests.Gameplay;

/// <summary>The daily challenge: boards from the date alone, one ranked attempt a day.</summary>
public sealed class DailyChallengeTests
{
    private static readonly DateOnly Christmas = new(2026, 12, 24);

    private static GameWorld Daily(DateOnly day, ulong engineSeed) =>
        new(seed: engineSeed, beforeScene: w =>
        {
            MainMenu.choosenDailyDate = day;
            // With a chosen name no name dialog opens at the end, which would hold back the
            // submission.
            Persistence.SetPlayerName("Ann");
        });

    private static string Cells(GameWorld w) =>
        string.Join(" ", w.Board.CellNotNullIterator().Select(c => c.GetType().Name[4..] + c.GetColor() + "@" + c.GetGridPosition().x + c.GetGridPosition().y));

    /// <summary>Plays the first chain the board offers and lets the board refill.</summary>
    private static void FirstChain(GameWorld w)
    {
        List<Cell> cells = w.Board.GetConnections(true)[0].GetCells();
        XY a = cells[0].GetGridPosition();
        XY b = cells[^1].GetGridPosition();
        // Press, move and release are each followed by a step, so the game sees them in separate
        // frames. The pointer goes straight from the chain's first cell to its last.
        w.Engine.Input.PressPointer(w.ScreenOf(a.x, a.y));
        w.Step();
        w.Engine.Input.SetPointer(w.ScreenOf(b.x, b.y));
        w.Step();
        w.Engine.Input.ReleasePointer(w.Engine.Input.mousePosition);
        w.Step(80);
    }

    [Fact]
    public void The_same_date_gives_the_same_boards_from_the_same_moves_and_another_date_others()
    {
        var boards = new List<(string first, string after)>();
        // The first two runs share a date but not a seed; the third shares the first run's seed
        // but not its date.
        foreach ((DateOnly day, ulong seed) in new[] { (Christmas, 3UL), (Christmas, 999UL), (Christmas.AddDays(1), 3UL) })
        {
            using GameWorld w = Daily(day, seed);
            w.Start();
            string first = Cells(w);
            // Another machine draws more for its looks (shakes, sparks) between the moves; the boards must not care.
            for (int i = 0; i < (int)(seed % 17); i++)
            {
                // Seed 3 draws 3 extra values and seed 999 draws 13, so the first two runs enter
                // their moves with the engine's generator at different points.
                _ = w.Engine.Random.Value;
            }
            FirstChain(w);
            FirstChain(w);
            boards.Add((first, Cells(w)));
        }
        // Players of the same day share boards whatever their machine's seed; the next day differs.
        Assert.Equal(boards[0], boards[1]);
        Assert.NotEqual(boards[0].first, boards[2].first);
        Assert.NotEqual(DailyChallenge.Seed(Christmas), DailyChallenge.Seed(Christmas.AddDays(1)));
    }

    [Fact]
    public void The_second_game_of_a_day_is_practice_and_goes_to_no_board()
    {
        using GameWorld w = Daily(Christmas, 3);
        w.Start();
        Assert.True(w.Manager.dailyRanked);
        Assert.Equal("daily-2026-12-24", w.Manager.ScoreBoard().GetPath());
        w.Manager.score = 4200;
        w.Manager.GameOver(false, false, false);
        w.StepUntil(() => w.Manager.results!.show && w.Logged("Submitting score online..."), 5f);
        // A new LocalScores reads from the folder, so this proves the score was saved and not just
        // held by the game.
        Assert.Equal(4200, new LocalScores(w.Data.FullName, null).Best(LocalScores.DailyTable(Christmas))!.score);

        // Play again: the same day's challenge, now practice.
        w.Manager.results!.PlayAgain();
        // The old manager must be gone before the search below, because Single fails if it finds
        // two.
        w.StepUntil(() => w.Manager.destroyed, 5f);
        GameManager second = w.Engine.Objects.Where(o => !o.destroyed).Select(o => o.GetComponent<GameManager>()).Single(m => m is not null)!;
        w.StepUntil(() => second.initialized, 0.25f);
        Assert.Equal((Christmas, false), (second.dailyDate!.Value, second.dailyRanked));
        w.Step(60);
        // Higher than 4200, so it would show up as the day's best if practice were stored.
        second.score = 9999;
        second.GameOver(false, false, false);
        w.StepUntil(() => second.results!.show, 5f);
        // Another 1.5 s in which a late submission would still be caught.
        w.Step(60);
        Assert.Equal(SubmissionState.PRACTICE, second.results!.submission);
        Assert.Single(w.Log.Entries, e => e.Message == "Submitting score online...");
        Assert.Equal(4200, new LocalScores(w.Data.FullName, null).Best(LocalScores.DailyTable(Christmas))!.score);
        Assert.True(w.Logged("Daily challenge daily-2026-12-24: practice"));
    }

    [Fact]
    public void The_day_and_the_countdown_follow_the_utc_clock()
    {
        // The clock override is static, so it is lifted even when an assertion fails.
        try
        {
            // 23:30 in a zone five hours behind is 04:30 the next day in UTC.
            WallClock.Override(null, () => new DateTimeOffset(2026, 12, 24, 23, 30, 0, TimeSpan.FromHours(-5)));
            Assert.Equal(new DateOnly(2026, 12, 25), DailyChallenge.Today());
            // From 04:30 to midnight UTC.
            Assert.Equal(TimeSpan.FromHours(19.5), DailyChallenge.TimeUntilNext());
            Assert.Equal("19 h 30 min", DailyChallenge.FormatCountdown(DailyChallenge.TimeUntilNext()));
        }
        finally
        {
            WallClock.Override(null);
        }
    }
}
