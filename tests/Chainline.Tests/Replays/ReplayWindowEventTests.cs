/*
 * Plays scripted games in a GameWorld, takes the record from the ReplayRecorder that Start leaves
 * as the engine's FrameSource, and runs it again through ReplayRunner to see whether the result
 * matches. The cases cover what ordinary frames do not: a resize and a focus change between steps,
 * a clock already far from zero, and a game still open when the window closes. The recorder has to
 * be fetched after Start and before the game is ended, because ending it clears FrameSource.
 */
using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Replays;

/// <summary>Focus changes and window resizes reach the rules between frames; a record carries them to the frame.</summary>
public sealed class ReplayWindowEventTests
{
    [Fact]
    public void FocusLossAndResizeAreRecordedAtTheirFrameAndReplayed()
    {
        Replay record;
        using (var w = new GameWorld(GameMode.TIME_TRIAL, level: 1))
        {
            w.Start();
            var recorder = Assert.IsType<ReplayRecorder>(w.Engine.FrameSource);
            w.Step(30);
            w.Engine.Screen.Resize(600, 900);
            w.Step(30);
            // The window loses focus: the game pauses and its clock stops.
            w.Engine.SetApplicationPaused(true);
            w.Step(5);
            w.Engine.SetApplicationPaused(false);
            w.Step(200);
            // Getting the focus back does not resume the game: 200 steps later it is still paused.
            Assert.True(w.Manager.paused);
            record = recorder.Snapshot();
        }
        // applicationPaused is null on a frame without a focus change, so comparing with true and
        // false finds just the two changes. They lie five frames apart because five steps ran
        // between them.
        int focus = record.frames.ToList().FindIndex(f => f.applicationPaused == true);
        Assert.Equal(focus + 5, record.frames.ToList().FindIndex(f => f.applicationPaused == false));
        Assert.Equal((600, 900), record.frames.Single(f => f.resized is not null).resized);

        Assert.True(ReplayRunner.Run(record).matches);

        // Without the focus change the game never pauses: its clock runs on and the result differs.
        ReplayFrame[] frames = [.. record.frames];
        // The array is a copy and "with" makes new frames, so record keeps its events and its
        // result can still be compared below.
        frames[focus] = frames[focus] with { applicationPaused = null };
        frames[focus + 5] = frames[focus + 5] with { applicationPaused = null };
        ReplayCheck unpaused = ReplayRunner.Run(record with { frames = frames });
        Assert.False(unpaused.matches);
        Assert.True(unpaused.result.time > record.result.time);
    }

    [Fact]
    public void AGameStartedLongAfterTheProgramKeepsItsClockToTheLastBit()
    {
        Replay record;
        // The intro and the menu ran for a while first: the game's clock does not start at zero.
        using (var w = new GameWorld(GameMode.TIME_TRIAL, level: 1, beforeScene: w => w.Engine.Step(1234.5678f)))
        {
            w.Start();
            var recorder = Assert.IsType<ReplayRecorder>(w.Engine.FrameSource);
            w.Step(333);
            record = recorder.Snapshot();
            Assert.Equal(1234.5678f, (float)record.start.realTime);
        }

        // The round trip through the codec makes the stored form carry the starting clock without
        // loss too.
        ReplayCheck check = ReplayRunner.Run(ReplayCodec.Decode(ReplayCodec.Encode(record)));

        Assert.True(check.matches, check.mismatch);
        // Near 1234.57 neighbouring floats are about 0.00012 apart, so adding frame times there
        // rounds differently than near zero. Comparing the bits catches even a difference in the
        // last place.
        Assert.Equal(BitConverter.SingleToInt32Bits(record.result.time), BitConverter.SingleToInt32Bits(check.result.time));
    }

    [Fact]
    public void AGameOpenWhenTheWindowClosesKeepsItsRecordSoFarAsUnfinished()
    {
        using var w = new GameWorld(GameMode.NORMAL, level: 1, seed: 11);
        w.Start();
        for (int move = 0; move < 2; move++)
        {
            // A connection must exist before the next line takes element 0.
            w.StepUntil(() => w.Grid.holdRegeneration <= 0 && w.Board.GetConnections(true).Count > 0, 10f);
            List<Chainline.Board.Cell> cells = w.Board.GetConnections(true)[0].GetCells();
            w.Engine.Input.PressPointer(w.ScreenOf(cells[0].GetGridPosition().x, cells[0].GetGridPosition().y));
            // The step puts press and release in different frames.
            w.Step();
            w.Engine.Input.ReleasePointer(w.ScreenOf(cells[^1].GetGridPosition().x, cells[^1].GetGridPosition().y));
            w.Step(40);
        }
        Assert.True(w.Manager.score > 0);
        var recorder = Assert.IsType<ReplayRecorder>(w.Engine.FrameSource);

        GameRecording.EndOpenGame(w.Engine);

        Assert.Null(w.Engine.FrameSource);
        string file = Assert.Single(ReplayLibrary.Recent(ReplayLibrary.FolderOf(w.Engine)));
        Assert.Equal(file, GameRecording.lastKept?.path);
        Replay record = ReplayLibrary.Load(file, w.Engine.Log)!;
        Assert.Equal(ReplayOutcome.Unfinished, record.result.outcome);
        Assert.Equal(w.Manager.score, record.result.score);
        // One recorded frame for each frame the engine counted since the start: none lost, none
        // doubled.
        Assert.Equal(w.Engine.Time.frameCount - record.start.frameCount, record.frames.Count);
        ReplayCheck check = ReplayRunner.Run(record);
        Assert.True(check.matches, check.mismatch);
        Assert.NotNull(recorder.Snapshot());
    }
}
