/*
 * Plays six moves of a daily challenge, takes the recorder's snapshot, and replays it from its
 * encoded form. The replay must match on the recorded day and fail on the next day's boards.
 */
using Chainline.Board;
using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Shell;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Replays;

public sealed class ReplayDailyTests
{
    [Fact]
    public void ADailyChallengeReplaysOnItsDaysBoards()
    {
        var day = new DateOnly(2026, 12, 24);
        Replay record;
        // The date is set before the scene loads, so the boards are built for that day.
        using (var w = new GameWorld(GameMode.NORMAL, level: 1, beforeScene: _ => MainMenu.choosenDailyDate = day))
        {
            w.Start();
            var recorder = Assert.IsType<ReplayRecorder>(w.Engine.FrameSource);
            for (int move = 0; move < 6; move++)
            {
                // Each move drags from one end of the longest connection to the other.
                List<Cell> chain = w.Board.GetConnections(true).OrderByDescending(c => c.Length()).First().GetCells();
                XY from = chain[0].GetGridPosition(), to = chain[^1].GetGridPosition();
                w.Engine.Input.PressPointer(w.ScreenOf(from.x, from.y));
                w.Step();
                w.Engine.Input.SetPointer(w.ScreenOf(to.x, to.y));
                w.Step();
                w.Engine.Input.ReleasePointer(w.ScreenOf(to.x, to.y));
                w.Step(60);
            }
            record = recorder.Snapshot();
            Assert.Equal(day, record.start.daily);
            // Without points, the comparison with another day would prove little.
            Assert.True(record.result.score > 0);
        }

        Assert.True(ReplayRunner.Run(ReplayCodec.Decode(ReplayCodec.Encode(record))).matches);
        // The same moves on another day's boards come to something else.
        Assert.False(ReplayRunner.Run(record with { start = record.start with { daily = day.AddDays(1) } }).matches);
    }
}
