/*
 * Tests how the grid controller picks new cells: the weight of each kind, the colour odds,
 * whole-board redraws, chance raising and refills. The tests either call a single generation step
 * on a hand-made grid or lay out a board in a BoardFixture, run a step at once through methods
 * such as RandomizeNow and RegenerateNow, and compare the board afterwards with references taken
 * before. Those references matter, because whether a cell was kept or drawn anew is judged by
 * object identity. Random outcomes are checked over many draws or seeds.
 */
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Controller;

public sealed class GenerationRuleTests
{
    // Kind order of the draw: BASIC, BOMB, EMPTY, EXTRA_TIME, FRUIT, PAINT_BRUSH, RAINBOW, HAMMER, ROCK, TUNNEL_H, TUNNEL_V.
    private static readonly float[] EmptyBoardWeights = [1f, 0.25f, 1f, 0.008f, 0.2f, 0f, 0f, 0.01f, 0.1f, 0.05f, 0.05f];

    /// <summary>
    /// Kinds that must not turn up in a corner. The list holds the ITEM_ kinds only, so basic
    /// cells, bombs, rocks, tunnels and empty cells remain allowed there.
    /// </summary>
    private static readonly CellType[] Items =
    [
        CellType.ITEM_EXTRA_TIME, CellType.ITEM_FRUIT, CellType.ITEM_PAINT_BRUSH, CellType.ITEM_RAINBOW, CellType.ITEM_THOR_HAMMER,
    ];

    /// <summary>
    /// With no cells on the board nothing is damped, so the weights are the plain chances. The
    /// damping is then their sum: 1 + 0.25 + 1 + 0.008 + 0.2 + 0.01 + 0.1 + 0.05 + 0.05 = 2.668.
    /// </summary>
    [Fact]
    public void WeightsEqualTheChancesOnAnEmptyBoard()
    {
        using var f = new BoardFixture(level: 1);
        float[] weights = f.Grid.KindWeightsOf(new Grid(3, 3), new XY(1, 1), out float damping);
        Assert.Equal(2.668f, damping, 3);
        Assert.Equal(EmptyBoardWeights, weights, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    /// <summary>
    /// The expected numbers follow from the shares of the nine places. Seven places hold a cell, so
    /// the damping is 2.668 - 7/9 = 1.8902. Each kind then loses its share times that damping: four
    /// basic cells give 1 - 4/9 * 1.8902 = 0.160, one bomb gives 0.25 - 1/9 * 1.8902 = 0.040, and
    /// two empty cells give 1 - 2/9 * 1.8902 = 0.580. Kinds absent from the board keep their full
    /// chance.
    /// </summary>
    [Fact]
    public void SharesDampTheKindsThatCoverTheBoard()
    {
        using var f = new BoardFixture(level: 1);
        Grid board = Boards.Parse("0 0 E", "0 0 E", "b . .");
        float[] weights = f.Grid.KindWeightsOf(board, new XY(1, 1), out float damping);
        Assert.Equal(1.8902f, damping, 3);
        float[] expected = [.. EmptyBoardWeights];
        expected[0] = 0.160f;
        expected[1] = 0.040f;
        expected[2] = 0.580f;
        Assert.Equal(expected, weights, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    /// <summary>
    /// The shares at level 49 fit an even draw from 0 to 12 that is capped at 10: colours 0 to 9
    /// get 1/13 each, while 10, 11 and 12 all land on colour 10 and give it 3/13.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1.0)]
    [InlineData(5, 1, 0.5)]
    [InlineData(49, 0, 1.0 / 13)]
    [InlineData(49, 9, 1.0 / 13)]
    [InlineData(49, 10, 3.0 / 13)]
    public void StageDecidesTheColourOdds(int level, int colour, double share)
    {
        using var f = new BoardFixture(level);
        const int draws = 26000;
        int hits = 0;
        int highest = 0;
        for (int i = 0; i < draws; i++)
        {
            int c = f.Grid.RandomColor();
            highest = Math.Max(highest, c);
            hits += c == colour ? 1 : 0;
        }
        Assert.Equal(share, hits / (double)draws, 2);
        // Fails both when a colour above the stage's limit is drawn and when the top colour never
        // comes up in all the draws.
        Assert.Equal(Math.Min(10, f.Game.GetStage()), highest);
    }

    /// <summary>
    /// An absence proves little without a matching presence, so the corners are checked first and
    /// then the same board is drawn at an inner place, where fruit has to appear. Fruit weighs 0.2
    /// of 2.668, about 7 in 100 draws, so 6000 draws make a miss practically impossible. Paint
    /// brush and rainbow weigh 0 in this stage and must stay out even there.
    /// </summary>
    [Fact]
    public void NoItemInACornerAndNoPaintInTheFirstStage()
    {
        using var f = new BoardFixture(level: 1);
        var board = new Grid(4, 4);
        var kinds = new HashSet<CellType>();
        foreach (XY corner in new[] { new XY(0, 0), new XY(3, 0), new XY(0, 3), new XY(3, 3) })
        {
            for (int i = 0; i < 1500; i++)
            {
                CellType k = f.Grid.RandomCellOf(board, corner).CellType;
                Assert.DoesNotContain(k, Items);
            }
        }
        for (int i = 0; i < 6000; i++)
        {
            kinds.Add(f.Grid.RandomCellOf(board, new XY(1, 2)).CellType);
        }
        Assert.Contains(CellType.ITEM_FRUIT, kinds);
        Assert.DoesNotContain(CellType.ITEM_PAINT_BRUSH, kinds);
        Assert.DoesNotContain(CellType.ITEM_RAINBOW, kinds);
    }

    [Fact]
    public void WholeBoardKeepsShownCellsWhereTheirKindIsDrawnAgain()
    {
        using var f = new BoardFixture(level: 2);
        // Colour 1 does not exist in the first stage: a kept cell is the only way to still see it.
        f.Lay(["B1 B1 B1 B1", "B1 B1 B1 B1", "B1 B1 B1 B1", "B1 B1 B1 B1"]);
        // Held so that the old cells can still be looked up after the redraw has put another grid
        // in place.
        Grid before = f.Board;
        f.Grid.RandomizeNow(false, false);
        int kept = 0;
        foreach (XY p in f.Board.ScanIterator())
        {
            Cell now = f.Board.GetCellAt(p)!;
            bool same = ReferenceEquals(now, before.GetCellAt(p));
            // A place drawn as BASIC again must hold the very same object, and any other kind must
            // be a new one. The colour confirms it: 1 on a kept cell, 0 on a new one.
            Assert.Equal(now.CellType == CellType.BASIC, same);
            Assert.Equal(same ? 1 : 0, now.GetColor());
            kept += same ? 1 : 0;
        }
        // Both outcomes have to occur among the 16 places, otherwise the loop above would have
        // tested only one of them.
        Assert.InRange(kept, 1, 15);
    }

    /// <summary>
    /// Twelve rocks surround four basic cells. With preserve set, all twelve must be the same
    /// objects afterwards; without it, a rock survives only where the draw gives a rock again, and
    /// at least one must go.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RocksStayWhenPreservedOrDrawnAgain(bool preserve)
    {
        using var f = new BoardFixture(level: 2);
        f.Lay(["R R R R", "R B0 B0 R", "R B0 B0 R", "R R R R"]);
        Cell hurt = f.Board.GetCellAt(0, 0)!;
        // One point of damage leaves this rock at health 2, which tells it apart from a fresh rock
        // and shows below that its state survives the redraw.
        hurt.Hit(1, 0, null);
        Grid before = f.Board;
        f.Grid.RandomizeNow(false, preserve);
        int stayed = 0;
        foreach (XY p in before.ScanIterator())
        {
            Cell old = before.GetCellAt(p)!;
            if (old.CellType != CellType.ROCK)
            {
                continue;
            }
            Cell now = f.Board.GetCellAt(p)!;
            bool same = ReferenceEquals(old, now);
            stayed += same ? 1 : 0;
            Assert.Equal(preserve || now.CellType == CellType.ROCK, same);
        }
        Assert.Equal(preserve, stayed == 12);
        if (preserve)
        {
            Assert.Equal(2f, f.Board.GetCellAt(0, 0)!.GetHealth());
        }
    }

    /// <summary>
    /// The second argument, 1, asks for one more chance than the board has. Since a result must
    /// beat that target and not just meet it, any returned copy has at least two more; null means
    /// no such copy was found.
    /// </summary>
    [Theory]
    [InlineData(new[] { "E 0" }, false)]
    [InlineData(new[] { "E 0", "0 R" }, true)]
    public void RaisingChancesMustBeatTheTargetStrictly(string[] rows, bool copies)
    {
        // "E 0": every replacement reaches at most one chance, which only equals the target; "E 0 / 0 R":
        // a basic cell in the corner makes two.
        bool anyCopy = false;
        // A single seed may fail to find a better board, so thirty are tried and the test asks
        // only whether any of them gave a copy.
        for (ulong seed = 1; seed <= 30; seed++)
        {
            using var f = new BoardFixture(level: 1, seed: seed);
            Grid board = Boards.Parse(rows);
            Grid? raised = f.Grid.IncreaseChancesOf(board, 1);
            if (raised is not null)
            {
                anyCopy = true;
                Assert.True(raised.GetConnectionChances(true) >= board.GetConnectionChances(true) + 2);
            }
        }
        Assert.Equal(copies, anyCopy);
    }

    /// <summary>
    /// Coordinates are column first, so GetCellAt(3, k) walks the last column and GetCellAt(k, 3)
    /// the last row of this 4 by 4 board. Both must hold the same cell objects in the copy as in
    /// the source.
    /// </summary>
    [Fact]
    public void RaisingChancesLeavesTheLastRowAndColumnAndTheOriginalAlone()
    {
        using var f = new BoardFixture(level: 9);
        Grid board = Boards.Parse("0 1 2 0", "1 2 0 1", "2 0 1 2", "0 1 2 0");
        Cell[] original = [.. board.ScanIterator().Select(p => board.GetCellAt(p)!)];
        int copies = 0;
        for (int i = 0; i < 60; i++)
        {
            Grid? raised = f.Grid.IncreaseChancesOf(board, 1);
            if (raised is null)
            {
                continue;
            }
            copies++;
            for (int k = 0; k < 4; k++)
            {
                Assert.Same(board.GetCellAt(3, k), raised.GetCellAt(3, k));
                Assert.Same(board.GetCellAt(k, 3), raised.GetCellAt(k, 3));
            }
        }
        // Guards against an empty pass: had each attempt returned null, the checks in the loop
        // would never have run.
        Assert.True(copies > 0);
        Assert.Equal(original, board.ScanIterator().Select(p => board.GetCellAt(p)!));
        // A board of zero width has nothing to replace and yields null instead of an exception.
        Assert.Null(f.Grid.IncreaseChancesOf(new Grid(0, 3), 1));
    }

    /// <summary>
    /// The return value is the number of places refilled. When it is 0, the grid object itself must
    /// stay and no log line may be written.
    /// </summary>
    [Fact]
    public void RefillWithNothingEmptyChangesNothing()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["B0 B0 B1", "B1 B0 B1", "B0 B1 B1"]);
        Grid before = f.Board;
        int lines = f.Log.Entries.Count;
        Assert.Equal(0, f.Grid.RegenerateNow());
        Assert.Same(before, f.Board);
        Assert.Equal(lines, f.Log.Entries.Count);
    }

    [Fact]
    public void RefillOfABoardWithOneChanceMustBringAUsableBomb()
    {
        // The two empty places are walled in by rocks: no bomb there can join a chain and no new cell adds
        // a chance, so the attempts run out and a bomb takes the place of the first refilled cell.
        using var f = new BoardFixture(level: 1);
        f.Lay(["E R B0 B0", "R R R R", "R E R B1", "R R R B2"]);
        // Both cells are looked up before either is hit. The hit of 999 uses up their health,
        // which makes their places due for a refill.
        Cell[] holes = [f.Board.GetCellAt(0, 0)!, f.Board.GetCellAt(1, 2)!];
        foreach (Cell hole in holes)
        {
            hole.Hit(999, 0, null);
        }
        Assert.Equal(2, f.Grid.RegenerateNow());
        Assert.True(f.Log.Contains("Reached the maximum attempts. Just using last barely valid cells."));
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Bomb required but not generated. Placing a bomb somewhere.");
        // Read again from the board, because the refill has put a new cell here. Place (0, 0)
        // comes before (1, 2) in scan order, so it is the one that takes the bomb, and colour 0 is
        // the only colour of the first stage.
        Cell bomb = f.Board.GetCellAt(0, 0)!;
        Assert.Equal(CellType.BOMB, bomb.CellType);
        Assert.Equal(0, bomb.GetColor());
        Assert.NotEqual(CellType.BOMB, f.Board.GetCellAt(1, 2)!.CellType);
    }

    /// <summary>
    /// The row keeps just the one chance of its B0 pair, since rocks wall in the refilled place.
    /// Each poor refill raises the logged counter, and the sixth goes past the maximum of 5.
    /// </summary>
    [Fact]
    public void RefillThatKeepsAOneRowBoardPoorIsRepairedAtTheSixth()
    {
        using var f = new BoardFixture(level: 1);
        f.Lay(["R E R B0 B0"]);
        f.Board.GetCellAt(1, 0)!.Hit(999, 0, null);
        // A refilled cell stays waiting to be shown, so each refill draws that place again.
        for (int i = 0; i < 6; i++)
        {
            f.Grid.RegenerateNow();
        }
        string[] counts = [.. f.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Mmmm....", StringComparison.Ordinal))];
        Assert.Equal(Enumerable.Range(1, 6).Select(n => "Mmmm...." + n + "(Max: 5)"), counts);
        int warning = f.Log.Entries.ToList().FindIndex(e => e.Message == "Detected annoying situation. Regenerating...");
        int sixth = f.Log.Entries.ToList().FindIndex(e => e.Message == "Mmmm....6(Max: 5)");
        // FindIndex gives the first match, so this also proves that the warning was not logged
        // after any of the five earlier refills.
        Assert.Equal(sixth + 1, warning);
    }

    /// <summary>
    /// The first swap leaves the chain's start cell in its place, so the selection lives on. The
    /// second puts a new B0 there: the colour and kind match, but it is another object, and the
    /// chain is dropped.
    /// </summary>
    [Fact]
    public void ChainSurvivesASwapOnlyWhenItsFirstCellStays()
    {
        using var f = new BoardFixture(level: 2);
        f.Lay(["B0 B0 B0 B1", "B1 B1 B0 B1", "B0 B1 B1 B0", "B1 B0 B0 B1"]);
        f.Press(0, 0);
        f.MoveTo(2, 0);
        Cell first = f.Board.GetCellAt(0, 0)!;
        Cell second = f.Board.GetCellAt(1, 0)!;
        Grid kept = f.Board.Clone();
        f.Grid.ReplaceGridNow(kept);
        Assert.NotNull(f.Grid.selection);

        Grid dropped = f.Board.Clone();
        dropped.SetCellAt(new XY(0, 0), Boards.Make("B0"));
        f.Grid.ReplaceGridNow(dropped);
        Assert.Null(f.Grid.selection);
        // Both cells must lose the SELECTED status: the second, which is still on the board, and
        // the first, which has just been replaced.
        Assert.NotEqual(CellStatus.SELECTED, second.GetStatus());
        Assert.NotEqual(CellStatus.SELECTED, first.GetStatus());
    }
}
