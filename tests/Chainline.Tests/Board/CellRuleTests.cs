/*
 * Checks the rules of cells that have no visual by building them directly and reading back what
 * they report. Single cells come from a constructor or from Cell.InstantiateByType; where
 * neighbours matter, cells are placed on a small Grid, by hand or from a text row, because
 * IsConnectableWith also depends on where both cells lie. OfConnection supplies one representative
 * cell per connection rule for the matrix test, and the list of types in TemplateTests feeds the
 * big-hit test. Cells, grids and colours are set up inside each test, so the tests need no order
 * among themselves.
 */
using Chainline.Board;
using Chainline.Engine;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

/// <summary>The cell model without visuals: registry, fixed properties, colours, connection rules, status.</summary>
/// <remarks>Colours depend on the process-wide colour-assist option, so these run with the other tests that touch process state.</remarks>
public class CellRuleTests
{
    /// <summary>
    /// The last column also fixes two derived answers, and VOID and NONE are opposites there. A
    /// VOID cell such as CellEmpty cannot start a selection but is connectable, while the NONE
    /// cell, CellRock, passes CanInitiateSelection yet is not connectable.
    /// </summary>
    [Theory]
    [InlineData(CellType.BASIC, typeof(CellBasic), true, 5, 1f, CellConnection.ANY)]
    [InlineData(CellType.BOMB, typeof(CellBomb), true, 5, 1f, CellConnection.ANY)]
    [InlineData(CellType.EMPTY, typeof(CellEmpty), false, 1, 1f, CellConnection.VOID)]
    [InlineData(CellType.ITEM_EXTRA_TIME, typeof(CellItemExtraTime), false, 1, 1f, CellConnection.VOID)]
    [InlineData(CellType.ITEM_FRUIT, typeof(CellItemFruit), false, 1, 1f, CellConnection.VOID)]
    [InlineData(CellType.ITEM_PAINT_BRUSH, typeof(CellItemPaintBrush), false, 1, 1f, CellConnection.VOID)]
    [InlineData(CellType.ITEM_RAINBOW, typeof(CellItemRainbow), false, 1, 1f, CellConnection.VOID)]
    [InlineData(CellType.ITEM_THOR_HAMMER, typeof(CellItemThorHammer), false, 1, 1f, CellConnection.VOID)]
    [InlineData(CellType.ROCK, typeof(CellRock), false, 50, 3f, CellConnection.NONE)]
    [InlineData(CellType.TUNNEL_H, typeof(CellTunnelH), true, 10, 1f, CellConnection.HORIZONTAL)]
    [InlineData(CellType.TUNNEL_V, typeof(CellTunnelV), true, 10, 1f, CellConnection.VERTICAL)]
    public void EachKindIsRegisteredWithItsFixedProperties(CellType type, Type kind, bool colorRestriction, int score, float health, CellConnection connection)
    {
        Assert.Equal(kind, Cell.GetCellByType(type));
        Cell cell = Cell.InstantiateByType(type);
        Assert.IsType(kind, cell);
        Assert.Equal(type, cell.CellType);
        Assert.Equal(colorRestriction, cell.HasColorRestriction);
        Assert.Equal(score, cell.Score);
        Assert.Equal(health, cell.GetHealth());
        Assert.Equal(connection, cell.ConnectionType);
        Assert.Equal(connection != CellConnection.VOID, cell.CanInitiateSelection());
        Assert.Equal(connection != CellConnection.NONE, cell.IsConnectable());

        // A new cell starts inactive with colour index 0, which already shows as blue, and it
        // stays unreal because MakeItReal was not called.
        Assert.Equal(CellStatus.INACTIVE, cell.GetStatus());
        Assert.Equal(0, cell.GetColor());
        Assert.Equal(CellColor.BLUE, cell.defaultColor);
        Assert.Equal(CellColor.SELECTED, cell.selectedColor);
        Assert.Equal(CellColor.LINE_SELECTED, cell.lineSelectedColor);
        Assert.False(cell.IsReal());
    }

    /// <summary>
    /// The valid numbers run from 0 to 10, so -1 and 11 lie just outside both ends.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void UnknownTypesAreAnError(int value)
    {
        // The whole message is compared. Giving ArgumentException a parameter name would break
        // this, since .NET appends that name to Message.
        Assert.Equal("Unknown cell type", Assert.Throws<ArgumentException>(() => Cell.InstantiateByType((CellType)value)).Message);
        Assert.Equal("Unknown cell type", Assert.Throws<ArgumentException>(() => Cell.GetCellByType((CellType)value)).Message);
    }

    /// <summary>
    /// The types are compared as numbers, so the test fails when the list is reordered and also
    /// when the enum members are renumbered.
    /// </summary>
    [Fact]
    public void GeneratorOrderOfTheTypes() =>
        Assert.Equal([1, 2, 0, 6, 7, 8, 9, 10, 3, 4, 5], Cell.allCellTypes.Select(t => (int)t));

    /// <summary>
    /// Indexes are held to 0 through 10: -3 becomes 0 and 99 becomes 10, while 7, 8 and 9 pass
    /// unchanged. The expected colour belongs to the clamped index, not to the requested one.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 0.24f, 0.51f, 0.77f)]
    [InlineData(99, 10, 1f, 1f, 1f)]
    [InlineData(7, 7, 0.6f, 0.4f, 0.2f)]
    [InlineData(8, 8, 0.5f, 0.5f, 0.5f)]
    [InlineData(9, 9, 0.2f, 0.8f, 0.6f)]
    [InlineData(1, 1, 0.8f, 0.8f, 0f)]
    public void ColourIndexesAreClampedIntoThePalette(int requested, int expected, float r, float g, float b)
    {
        var cell = new CellBasic();
        cell.SetColor(requested);
        Assert.Equal(expected, cell.GetColor());
        Assert.Equal(new Color(r, g, b, 1f), cell.defaultColor);
    }

    /// <summary>
    /// The last arm serves VERTICAL, the one value left over by the arms above. Several kinds share
    /// VOID, and CellEmpty stands for them here.
    /// </summary>
    private static Cell OfConnection(CellConnection connection) => connection switch
    {
        CellConnection.VOID => new CellEmpty(),
        CellConnection.NONE => new CellRock(),
        CellConnection.ANY => new CellBasic(),
        CellConnection.HORIZONTAL => new CellTunnelH(),
        _ => new CellTunnelV(),
    };

    /// <summary>
    /// Without a direction restriction, whether a cell may follow its neighbour is exactly the pairwise
    /// rule: nothing meets a cell that joins nothing, and rows never meet columns.
    /// </summary>
    [Theory]
    [InlineData(CellConnection.VOID, "yes no yes yes yes")]
    [InlineData(CellConnection.NONE, "no no no no no")]
    [InlineData(CellConnection.ANY, "yes no yes yes yes")]
    [InlineData(CellConnection.HORIZONTAL, "yes no yes yes no")]
    [InlineData(CellConnection.VERTICAL, "yes no yes no yes")]
    public void ConnectionMatrix(CellConnection a, string row)
    {
        // This order must match the order of the words in each data row. For HORIZONTAL, "yes no
        // yes yes no" reads as yes after VOID, no after NONE, yes after ANY and HORIZONTAL, and no
        // after VERTICAL.
        CellConnection[] columns = [CellConnection.VOID, CellConnection.NONE, CellConnection.ANY, CellConnection.HORIZONTAL, CellConnection.VERTICAL];
        string[] expected = row.Split(' ');
        for (int i = 0; i < columns.Length; i++)
        {
            // Both cells are new for each pair, side by side, with colour 0 as the chain colour
            // and ANY as the restriction. Position, colour and direction therefore all permit the
            // link, and the pairwise rule alone decides.
            var grid = new Grid(2, 1);
            Cell cell = OfConnection(a);
            Cell previous = OfConnection(columns[i]);
            grid.SetCellAt(new XY(0, 0), cell);
            grid.SetCellAt(new XY(1, 0), previous);
            // The comparison groups from the left: the word is first turned into a boolean, which
            // is then compared with the result of IsConnectableWith.
            Assert.True(expected[i] == "yes" == cell.IsConnectableWith(previous, CellConnection.ANY, 0), a + " after " + columns[i]);
        }
    }

    /// <summary>
    /// The cell at the given place is asked whether it may follow column zero. "0 1" fails for
    /// chain colour 0 but holds for colour 1, so the follower's colour counts and not the previous
    /// cell's. "0 E" holds under VERTICAL although the two cells sit side by side, so the
    /// restriction is not a test of where they lie. A cell may not follow itself, as the row with
    /// place 0 0 shows.
    /// </summary>
    [Theory]
    [InlineData("0 0", 1, 0, CellConnection.HORIZONTAL, 0, true)]
    [InlineData("0 1", 1, 0, CellConnection.HORIZONTAL, 0, false)]
    [InlineData("0 1", 1, 0, CellConnection.HORIZONTAL, 1, true)]
    [InlineData("0 h0", 1, 0, CellConnection.HORIZONTAL, 0, true)]
    [InlineData("0 h0", 1, 0, CellConnection.VERTICAL, 0, false)]
    [InlineData("0 v0", 1, 0, CellConnection.HORIZONTAL, 0, false)]
    [InlineData("h0 v0", 1, 0, CellConnection.ANY, 0, false)]
    [InlineData("0 R", 1, 0, CellConnection.HORIZONTAL, 0, false)]
    [InlineData("R 0", 1, 0, CellConnection.HORIZONTAL, 0, false)]
    [InlineData("0 I", 1, 0, CellConnection.HORIZONTAL, 0, true)]
    [InlineData("0 E", 1, 0, CellConnection.VERTICAL, 0, true)]
    [InlineData("0 0", 0, 0, CellConnection.ANY, 0, false)]
    [InlineData("0 . .", 2, 0, CellConnection.ANY, 0, false)]
    public void MayFollowTheCellAtColumnZero(string row, int x, int y, CellConnection restriction, int color, bool expected)
    {
        Grid grid = Boards.Parse(row);
        Cell previous = grid.GetCellAt(0, 0)!;
        // The row "0 . ." leaves column 2 without a cell, so a new one is made for it.
        Cell cell = grid.GetCellAt(x, y) ?? new CellBasic();
        // Only the row with the gap uses column 2. The new cell has to be put on the grid to get a
        // position, two places from the previous cell, which is what refuses the link.
        if (x == 2)
        {
            grid.SetCellAt(new XY(2, 0), cell);
        }
        Assert.Equal(expected, cell.IsConnectableWith(previous, restriction, color));
    }

    [Fact]
    public void DiagonalNeighboursNeverConnect()
    {
        // All four cells share the chain's colour and the restriction is ANY, so the diagonal
        // position is the one ground left for refusing.
        Grid grid = Boards.Parse("0 0", "0 0");
        Assert.False(grid.GetCellAt(1, 1)!.IsConnectableWith(grid.GetCellAt(0, 0)!, CellConnection.ANY, 0));
    }

    [Fact]
    public void OnlyTheFollowingCellsColourIsTested()
    {
        // An item of another colour between two cells of the chain's colour: both links hold.
        Grid grid = Boards.Parse("0 I 0");
        // Colour 5 differs from the chain's colour 0. The first link holds because an item has no
        // colour restriction, and the second because the basic cell that follows has colour 0
        // itself.
        grid.GetCellAt(1, 0)!.SetColor(5);
        Cell item = grid.GetCellAt(1, 0)!;
        Assert.True(item.IsConnectableWith(grid.GetCellAt(0, 0)!, CellConnection.HORIZONTAL, 0));
        Assert.True(grid.GetCellAt(2, 0)!.IsConnectableWith(item, CellConnection.HORIZONTAL, 0));
    }

    [Fact]
    public void RemoveAndHitOnCellsWithoutVisual()
    {
        // With no visual there is nothing to play out, so Remove takes an inactive cell straight
        // to DESTROYED.
        var inactive = new CellBasic();
        inactive.Remove();
        Assert.Equal(CellStatus.DESTROYED, inactive.GetStatus());

        var bomb = new CellBomb();
        bomb.Hit(999, 0, null);
        Assert.Equal(CellStatus.EXPLODING, bomb.GetStatus());
        // Once a cell is exploding, neither Remove nor a further hit moves it to another status.
        bomb.Remove();
        bomb.Hit(1, 0, null);
        Assert.Equal(CellStatus.EXPLODING, bomb.GetStatus());

        var rock = new CellRock();
        rock.Hit(999, 0, null);
        Assert.Equal(CellStatus.EXPLODING, rock.GetStatus());

        // DESTROYED is final: the hit of 999 leaves the status alone and takes nothing from the
        // health, which stays at 1.
        var gone = new CellBasic();
        gone.SetDestroyed();
        gone.Hit(999, 0, null);
        gone.Remove();
        Assert.Equal(CellStatus.DESTROYED, gone.GetStatus());
        Assert.Equal(1f, gone.GetHealth());
    }

    /// <summary>
    /// The hit of 999 is far above the highest starting health, the rock's 3. A type added to the
    /// enum is covered without a change here, because the data lists the enum's values.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateTests.AllTypes), MemberType = typeof(TemplateTests))]
    public void ABigHitExplodesEveryKindAtOnce(CellType type)
    {
        Cell cell = Cell.InstantiateByType(type);
        cell.Hit(999, 0, null);
        Assert.Equal(CellStatus.EXPLODING, cell.GetStatus());
    }

    [Fact]
    public void ReplaceableMeansNeitherShownNorSelected()
    {
        var cell = new CellBasic();
        Assert.True(cell.CanBeReplaced());
        cell.status = CellStatus.ACTIVE;
        Assert.False(cell.CanBeReplaced());
        cell.status = CellStatus.SELECTED;
        Assert.False(cell.CanBeReplaced());
        // REMOVING counts as exploding and as replaceable at once, so a place can be refilled
        // while its old cell is still on the way out.
        cell.status = CellStatus.REMOVING;
        Assert.True(cell.CanBeReplaced());
        Assert.True(cell.IsExploding());
    }

    [Fact]
    public void ExplosionWaves()
    {
        // Laid out three by three, the single 0 is the middle entry, with 1 all around it.
        Assert.Equal([1, 1, 1, 1, 0, 1, 1, 1, 1], new CellBomb().GetExplosionWave());
        Assert.Empty(new CellRock().GetExplosionWave());
        Assert.Empty(new CellBasic().GetExplosionWave());
    }

    [Fact]
    public void ItemsOfTheKinds()
    {
        // The brush's data is its colour index, so it is set to 3 first to tell it from the
        // default 0. The local function below turns an item into a tuple that compares by value,
        // or null for a cell that carries no item.
        var brush = new CellItemPaintBrush();
        brush.SetColor(3);
        (GameItemType, int)? Of(Cell c) => c.GetItem() is { } item ? (item.GetItemType(), item.GetData()) : null;
        Assert.Equal((GameItemType.PAINTBRUSH_COLOR, 3), Of(brush));
        Assert.Equal((GameItemType.PAINTBRUSH_RAINBOW, 0), Of(new CellItemRainbow()));
        Assert.Equal((GameItemType.TIME, 10), Of(new CellItemExtraTime()));
        Assert.Equal((GameItemType.THOR_HAMMER, 3), Of(new CellItemThorHammer()));
        Assert.Equal((GameItemType.FRUIT, 0), Of(new CellItemFruit()));
        Assert.Null(Of(new CellBasic()));
        Assert.Null(Of(new CellRock()));
        Assert.Null(Of(new CellEmpty()));
    }
}
