using Chainline.Board;
using Chainline.Gameplay;
using Chainline.Replays;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Replays;

/// <summary>
/// The quick-tap window is measured on the wall clock, which a replay cannot have: the record carries
/// every read the rules made and the replay hands them back, whatever the clock says meanwhile.
/// </summary>
public sealed class ReplayWallClockTests
{
    private const long Second = TimeSpan.TicksPerSecond;

    [Fact]
    public void TapsAreJudgedByTheRecordedClockAndTheConnectionSearchNeverReadsIt()
    {
        long now = 638_000_000_000_000_000L;
        Replay record;
        using (var w = new GameWorld(GameMode.TIME_TRIAL, level: 1))
        {
            WallClock.Override(() => now);
            w.Start();
            var recorder = Assert.IsType<ReplayRecorder>(w.Engine.FrameSource);

            long t0 = now;
            // Held for half a second: not a tap, the hammer stays in hand.
            Press(w, Second / 2, ref now);
            Assert.Equal(GameManager.INITIAL_HAMMERS_TIME_TRIAL, w.Manager.hammers);
            // A tap of a hundredth of a second smashes the cell.
            Press(w, Second / 100, ref now);
            Assert.Equal(GameManager.INITIAL_HAMMERS_TIME_TRIAL - 1, w.Manager.hammers);
            w.Step(80);

            record = recorder.Snapshot();
            // One read at each press and one at each release on the same cell; the boards' connection
            // searches (thousands of trial chains) read nothing.
            Assert.Equal([t0, t0 + Second / 2, t0 + Second / 2, t0 + Second / 2 + Second / 100], record.frames.SelectMany(f => f.wallClockReads));
        }

        // Meanwhile the clock jumps a second at every read: live, every press would be a long one.
        WallClock.Override(() => now += Second);
        try
        {
            ReplayCheck check = ReplayRunner.Run(ReplayCodec.Decode(ReplayCodec.Encode(record)));
            Assert.True(check.matches, check.mismatch);
            Assert.Equal(record.result.cellsDestroyed, check.result.cellsDestroyed);
        }
        finally
        {
            WallClock.Override(null);
        }
    }

    [Fact]
    public void ReplayThatReadsTheClockOtherwiseThanRecordedDiverges()
    {
        long now = 638_000_000_000_000_000L;
        Replay record;
        using (var w = new GameWorld(GameMode.TIME_TRIAL, level: 1))
        {
            WallClock.Override(() => now);
            w.Start();
            var recorder = Assert.IsType<ReplayRecorder>(w.Engine.FrameSource);
            Press(w, Second / 100, ref now);
            w.Step(10);
            record = recorder.Snapshot();
        }
        int at = record.frames.ToList().FindIndex(f => f.wallClockReads.Count > 0);
        ReplayFrame[] frames = [.. record.frames];
        frames[at] = frames[at] with { wallClockReads = [] };

        ReplayCheck check = ReplayRunner.Run(record with { frames = frames });

        Assert.False(check.matches);
        Assert.Contains("read the wall clock more often than recorded", check.mismatch, StringComparison.Ordinal);
    }

    /// <summary>Presses the first solid cell and releases it on the same cell after <paramref name="held"/> ticks of wall clock.</summary>
    private static void Press(GameWorld w, long held, ref long now)
    {
        Grid g = w.Board;
        XY cell = Enumerable.Range(0, g.GetWidth() * g.GetHeight())
            .Select(i => new XY(i % g.GetWidth(), i / g.GetWidth()))
            .First(p => g.GetCellAt(p.x, p.y) is { } c && c.ConnectionType != CellConnection.VOID);
        System.Numerics.Vector2 at = w.ScreenOf(cell.x, cell.y);
        w.Engine.Input.PressPointer(at);
        w.Step();
        now += held;
        w.Engine.Input.ReleasePointer(at);
        w.Step();
        w.Step(40);
    }
}
