/*
 * Checks the rules of play on small boards laid out as text, by pressing, moving and releasing a
 * simulated pointer. Each test builds its own BoardFixture, lays the rows, acts, and reads the
 * outcome from the cells, the grid and the game. Places are (x, y), with y counted down from the
 * first text row. A shrinking board, a bomb's wave and the next level come some frames after the
 * release, so a test must step the fixture before it checks them.
 */
using Chainline.Board;
using Chainline.Engine;

namespace Chainline.Tests.Controller;

public sealed class PlayTests
{
    /// <summary>
    /// The chain covers three of the row's four places, so it scores 3 × 5 = 15 and leaves no row
    /// to remove. One MoveTo goes from x = 0 to x = 2, and the cell between them must be selected
    /// too.
    /// </summary>
    [Fact]
    public void DragOfThreeCellsExplodesThemForFifteenPoints()
    {
        using var f = new BoardFixture(level: 2);
        f.Lay(["B0 B0 B0 B1", "B1 B1 B0 B1", "B0 B1 B1 B0", "B1 B0 B0 B1"]);
        Cell[] row = [f.Board.GetCellAt(0, 0)!, f.Board.GetCellAt(1, 0)!, f.Board.GetCellAt(2, 0)!];
        f.Press(0, 0);
        f.MoveTo(2, 0);
        Assert.All(row, c => Assert.Equal(CellStatus.SELECTED, c.GetStatus()));
        f.Release();
        Assert.All(row, c => Assert.True(c.IsExploding() || c.IsDestroyed()));
        Assert.Equal(15, f.Game.score);
        Assert.Empty(f.Grid.rowsToDestroy);
        Assert.Equal(3, f.Game.stats!.totalCellsDestroyed);
    }

    [Fact]
    public void FullRowShrinksTheBoardAndGivesTheLineBonus()
    {
        using var f = new BoardFixture(level: 2);
        f.Lay(["B1 B0 B1 B0", "B0 B0 B0 B0", "B1 B0 B1 B1", "B0 B1 B0 B1"]);
        // Kept by reference, so that the check after the collapse proves this very cell moved up
        // from y = 2 to y = 1.
        Cell below = f.Board.GetCellAt(0, 2)!;
        f.Press(0, 1);
        f.MoveTo(3, 1);
        f.Release();
        Assert.Equal([1], f.Grid.rowsToDestroy);
        f.Step(10);
        Assert.Equal(4, f.Board.GetWidth());
        Assert.Equal(3, f.Board.GetHeight());
        Assert.Same(below, f.Board.GetCellAt(0, 1));
        // 4 cells × 5 points, then the line's 4 × 100 at the multiplier in force (×1).
        Assert.Equal(20 + 400, f.Game.score);
        Assert.Equal(1, f.Game.bonusMultiplier);
    }

    /// <summary>
    /// The board is one column wide, so the chain empties it. Only 3 × 5 = 15 points are paid: a
    /// line bonus of 3 × 100 would show as 315.
    /// </summary>
    [Fact]
    public void LastColumnCompletesTheLevelWithoutLineBonus()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0", "B0", "B0"]);
        f.Press(0, 0);
        f.MoveTo(0, 2);
        f.Release();
        Assert.Equal([0], f.Grid.colsToDestroy);
        f.Step(2);
        Assert.Equal(0, f.Board.GetWidth());
        Assert.Equal(0, f.Game.bonusMultiplier);
        Assert.Equal(15, f.Game.score);
        // 0.4 s later the next level starts with its completion bonus and a 4 × 4 board.
        f.Step(20);
        Assert.Equal(2, f.Game.level);
        Assert.Equal(15 + 8000, f.Game.score);
        Assert.Equal(4, f.Board.GetWidth());
    }

    [Fact]
    public void BombChainsItsWaveAFewFramesLater()
    {
        using var f = new BoardFixture(level: 3);
        f.Lay([
            "B1 B2 B1 B2 B1",
            "B2 B1 B2 B1 B2",
            "B0 M0 B0 B1 B2",
            "B2 B1 B2 B1 B2",
            "B1 B2 B1 B2 B1",
        ]);
        Cell neighbour = f.Board.GetCellAt(0, 1)!;
        f.Press(0, 2);
        f.MoveTo(2, 2);
        f.Release();
        Assert.Equal(15, f.Game.score);
        Assert.Equal(CellStatus.ACTIVE, neighbour.GetStatus());
        Assert.Equal(5, f.Grid.holdRegeneration, 3);
        f.Step(4);
        Assert.True(neighbour.IsExploding() || neighbour.IsDestroyed());
        // The wave's eight cells: two already exploding in the chain, six more at 5 points each.
        Assert.Equal(15 + 6 * 5, f.Game.score);
    }

    [Fact]
    public void TapNeedsAHammer()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B1 B0", "B1 R B1", "B0 B1 B0"]);
        var clock = 1_000_000_000L;
        WallClock.Override(() => clock);
        Cell rock = f.Board.GetCellAt(1, 1)!;
        f.Press(1, 1);
        f.Release();
        Assert.Equal(3f, rock.GetHealth());

        f.Game.hammers = 2;
        f.Press(1, 1);
        f.Release();
        Assert.Equal(2f, rock.GetHealth());
        Assert.Equal(1, f.Game.hammers);
        Assert.Equal(0, f.Game.score);

        // A hammer is left this time. What stops the blow is the 2,000,000 units of clock time
        // between press and release, so neither the rock's health nor the hammer count changes.
        clock += 2_000_000;
        f.Press(1, 1);
        clock += 2_000_000;
        f.Release();
        Assert.Equal(2f, rock.GetHealth());
        Assert.Equal(1, f.Game.hammers);
    }

    [Fact]
    public void PressesAreIgnoredWhilePausedOrHeld()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B0 B0", "B1 B1 B0", "B0 B1 B1"]);
        f.Grid.paused = true;
        f.Press(0, 0);
        Assert.Null(f.Grid.selection);
        // The pointer is lifted first, so the next press is a new one and tests the hold alone.
        f.Release();
        f.Grid.paused = false;
        f.Grid.holdRegeneration = 3;
        f.Press(0, 0);
        Assert.Null(f.Grid.selection);
    }

    [Fact]
    public void PointOnePixelLeftOfTheBoardFindsNoCell()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B0 B0", "B0 B0 B0", "B0 B0 B0"]);
        f.Step(60);
        // Three columns of width 1 centred on the grid's origin start at x = -1.5. A point just
        // left of that lies at a column position such as -0.01, which truncation towards zero
        // would turn into column 0.
        var edge = f.Camera.WorldToScreenPoint(f.Grid.transform.TransformPoint(new System.Numerics.Vector3(-1.5f, 0, 0)));
        f.Engine.Input.PressPointer(new System.Numerics.Vector2(edge.X - 1, edge.Y));
        f.Step();
        Assert.Null(f.Grid.selection);
        f.Engine.Input.ReleasePointer(new System.Numerics.Vector2(edge.X - 1, edge.Y));
        f.Step();
        f.Engine.Input.PressPointer(new System.Numerics.Vector2(edge.X + 1, edge.Y));
        f.Step();
        Assert.NotNull(f.Grid.selection);
    }

    /// <summary>
    /// Both counts are in frames: the cells' hint appears within the last two frames before
    /// cellsAt, and hintTimer reads 0 at pointerAt, 50 frames later.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 150)]
    [InlineData(3, 200, 250)]
    public void HintCellsThenPointer(int level, int cellsAt, int pointerAt)
    {
        using var f = new BoardFixture(level);
        f.Lay(["B0 B1 B0", "B0 B1 B1", "B1 B0 B0"]);
        f.Step(cellsAt - 2);
        Assert.Null(f.Grid.hint);
        f.Step(2);
        Assert.NotNull(f.Grid.hint);
        Assert.Contains(f.Log.Entries, e => e.Message.StartsWith("Hint size ", StringComparison.Ordinal));
        f.Step(pointerAt - cellsAt);
        Assert.Equal(0, f.Grid.hintTimer);
    }

    /// <summary>
    /// The expected scales fit 5 / width with a cap of 1.5: width 6 gives 5/6 despite the height of
    /// 8, while width 3 would give 1.67 and is held at 1.5.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1.5f)]
    [InlineData(5, 5, 1.0f)]
    [InlineData(6, 8, 5f / 6f)]
    [InlineData(1, 3, 1.5f)]
    public void BoardScaleSettles(int w, int h, float expected)
    {
        using var f = new BoardFixture(level: 1);
        string row = string.Join(' ', Enumerable.Repeat("B0", w));
        f.Lay([.. Enumerable.Repeat(row, h)]);
        f.Step(200);
        Assert.Equal(expected, f.Grid.transform.localScale.X, 3);
        // The check above rounds to three decimals and would let 1.5004 pass.
        Assert.True(f.Grid.transform.localScale.X <= 1.5f);
    }

    [Fact]
    public void CameraSettlesAtItsWorkingSize()
    {
        using var f = new BoardFixture(level: 1);
        f.Camera.orthographicSize = 10f;
        f.Lay(["B0 B1 B0", "B0 B1 B1", "B1 B0 B0"]);
        f.Step(400);
        Assert.Equal(5.795547f, f.Camera.orthographicSize, 2);
        float settled = f.Camera.orthographicSize;
        // Exact equality is meant: the size must have stopped, not merely be creeping closer.
        f.Step(10);
        Assert.Equal(settled, f.Camera.orthographicSize);
    }
}
