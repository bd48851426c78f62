/*
 * Tests board generation mostly as the game runs it: Reset builds a board for the fixture's level,
 * and stepping frames then reveals, refills or recolours it. Settle or a number of steps has to
 * come between a Reset and any check that needs visible cells, since a new board starts out
 * INACTIVE. The rules covered are board size by level, colours by stage, the one-colour fallback
 * and the order of waiting requests.
 */
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;

namespace Chainline.Tests.Controller;

public sealed class GenerationTests
{
    /// <summary>
    /// Size does not simply grow with the level: level 4 gives 6 by 6, level 5 drops back to 3 by
    /// 3, and some later boards are taller than wide. Whatever the size, a fresh board must offer
    /// at least one chance.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(2, 4, 4)]
    [InlineData(4, 6, 6)]
    [InlineData(5, 3, 3)]
    [InlineData(9, 3, 3)]
    [InlineData(13, 4, 4)]
    [InlineData(16, 6, 7)]
    [InlineData(25, 5, 5)]
    [InlineData(28, 6, 8)]
    [InlineData(37, 6, 6)]
    [InlineData(40, 6, 8)]
    public void LevelBoardSizes(int level, int width, int height)
    {
        using var f = new BoardFixture(level);
        f.Grid.Reset(true);
        Assert.Equal(width, f.Board.GetWidth());
        Assert.Equal(height, f.Board.GetHeight());
        Assert.True(f.Board.GetConnectionChances(false) > 0);
    }

    /// <summary>
    /// Level 4 has 6 by 6 cells, so the middle falls between four of them and the reveal starts at
    /// (2, 2). One step plus 35 more shows exactly all 36.
    /// </summary>
    [Fact]
    public void NewBoardAppearsOneCellPerFrameFromTheMiddle()
    {
        using var f = new BoardFixture(level: 4);
        f.Grid.Reset(true);
        Assert.All(f.Board.CellNotNullIterator(), c => Assert.Equal(CellStatus.INACTIVE, c.GetStatus()));
        f.Step();
        Cell? first = f.Board.GetCellAt(2, 2);
        Assert.Equal(CellStatus.ACTIVE, first!.GetStatus());
        Assert.Equal(1, f.Board.CellNotNullIterator().Count(c => c.GetStatus() == CellStatus.ACTIVE));
        f.Step(35);
        Assert.All(f.Board.CellNotNullIterator(), c => Assert.Equal(CellStatus.ACTIVE, c.GetStatus()));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 1)]
    public void StageDecidesTheColours(int level, int highestColour)
    {
        using var f = new BoardFixture(level);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            f.Grid.Reset(true);
            foreach (Cell c in f.Board.CellNotNullIterator())
            {
                seen.Add(c.GetColor());
            }
        }
        // An exact comparison of the sorted set: every colour up to the limit must have been seen
        // in the 40 boards, and none beyond it.
        Assert.Equal(Enumerable.Range(0, highestColour + 1), seen.Order());
    }

    [Fact]
    public void WholeBoardWithoutChancesFallsBackToOneColour()
    {
        // Level 13 is stage 3: the fallback board takes colour 3 of the palette.
        using var f = new BoardFixture(level: 13);
        f.Grid.Reset(true);
        // Rocks everywhere make every attempt chance-less; preserving them keeps them.
        f.Lay(["R R R R", "R R R R", "R R R R", "R R R R"]);
        // The method is private and found by its name, so renaming it or changing its parameters
        // breaks this test at run time and not at compile time.
        var method = typeof(Chainline.Controller.GameGrid).GetMethod("Randomize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        method.Invoke(f.Grid, [false, true]);
        Assert.Contains(LogLevel.Warning, f.Log.Entries.Where(e => e.Message == "The randomizer reached the maximum attempts! Okay... let's do it easy").Select(e => e.Level));
        // The fallback overrides the request to preserve rocks: not one of the sixteen may remain.
        Assert.All(f.Board.CellNotNullIterator(), c =>
        {
            Assert.Equal(CellType.BASIC, c.CellType);
            Assert.Equal(3, c.GetColor());
        });
    }

    [Fact]
    public void RefillBringsMoreChancesAndShowsTheNewCells()
    {
        using var f = new BoardFixture(level: 2);
        f.Grid.Reset(true);
        f.Settle();
        // Blow one cell out of the board by hand and let the frame loop refill its place.
        Cell a = f.Board.GetCellAt(0, 0)!;
        // The place counts as empty right after the hit, before any frame has run, although the
        // new cell arrives only during the steps below.
        a.Hit(999, 0, null);
        Assert.Equal(1, f.Board.CountEmptyBlocks());
        f.Step(60);
        Assert.Equal(0, f.Board.CountEmptyBlocks());
        Assert.NotSame(a, f.Board.GetCellAt(0, 0));
        Assert.Equal(CellStatus.ACTIVE, f.Board.GetCellAt(0, 0)!.GetStatus());
        Assert.True(f.Board.GetConnectionChances(false) > 0);
    }

    /// <summary>
    /// A requested colour is stored in targetCellsColor, where -1 means that nothing is pending.
    /// With a hold of 3 the request is still waiting after two frames; three frames later it has
    /// been applied and cleared.
    /// </summary>
    [Fact]
    public void ColourRequestWaitsForTheRegenerationStep()
    {
        using var f = new BoardFixture(level: 5);
        f.Grid.Reset(true);
        f.Settle();
        f.Grid.holdRegeneration = 3;
        f.Grid.SetCurrentCellsToColor(1);
        f.Step(2);
        Assert.Equal(1, f.Grid.targetCellsColor);
        f.Step(3);
        Assert.Equal(-1, f.Grid.targetCellsColor);
        Assert.All(f.Board.CellNotNullIterator(), c => Assert.Equal(1, c.GetColor()));
    }
}
