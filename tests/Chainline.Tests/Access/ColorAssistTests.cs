/*
 * Starts level 16 with the assist already switched on, then compares what the view of each
 * coloured cell shows with what the colour of that cell calls for. xUnit builds a new instance for
 * each test, so the world started in the constructor belongs to one test and Dispose ends it.
 * Tests gather cells through Coloured and judge their symbols through AssertShowsItsColour.
 * Neither keeps a result, so a check made after a step sees the board as that step left it.
 */
using Chainline.Board;
using Chainline.Controller;
using Chainline.Gameplay;
using Chainline.Settings;
using Chainline.Tests.Gameplay;

namespace Chainline.Tests.Access;

/// <summary>
/// Colour assist in a whole game scene: the symbols (on the coloured blocks and on the paint brush, whose
/// colour is the one it paints), the assist palette and the held chain's outline.
/// </summary>
public sealed class ColorAssistTests : IDisposable
{
    private readonly GameWorld w;

    public ColorAssistTests()
    {
        // Level 16: the board holds bombs and tunnels, and blue and magenta together.
        w = new GameWorld(level: 16, seed: 7, beforeScene: g => PlayerOptions.Apply(g.Engine, new PlayerOptions { colorAssist = true }));
        w.Start();
    }

    public void Dispose()
    {
        w.Dispose();
    }

    /// <summary>
    /// The or patterns all belong to the one "is" test, so IsReal is asked of every listed kind and
    /// not just of the brush. The query is lazy: each enumeration walks the board again.
    /// </summary>
    private IEnumerable<Cell> Coloured() =>
        w.Board.CellNotNullIterator().Where(c => c is CellBasic or CellBomb or CellTunnelH or CellTunnelV or CellItemPaintBrush && c.IsReal());

    private static void AssertShowsItsColour(Cell cell)
    {
        CellInstance view = cell.block!;
        Assert.NotNull(view.symbolSprite);
        Assert.True(view.symbolSprite!.enabled, cell + " hides its symbol");
        // The expected art follows from the colour the cell has now, so a symbol left over from an
        // earlier colour fails here.
        Assert.Equal(CellColor.SymbolFor(cell.GetColor()), view.symbolSprite.sprite!.art);
    }

    [Fact]
    public void EveryColouredBlockCarriesTheSymbolOfItsColourInTheAssistPalette()
    {
        List<Cell> cells = [.. Coloured()];
        Assert.Contains(cells, c => c is CellBomb);
        Assert.Contains(cells, c => c is CellTunnelH or CellTunnelV);
        foreach (Cell cell in cells)
        {
            AssertShowsItsColour(cell);
            // A selected cell takes a selection colour instead of its palette colour, so only its
            // symbol can be checked.
            if (!cell.IsSelected())
            {
                Assert.Equal(CellColor.ASSIST_LEVELS[cell.GetColor()], cell.block!.TargetColor);
            }
        }
        // Building the brush by hand keeps the check independent of what the seed puts on the
        // board.
        var brush = new CellItemPaintBrush();
        brush.SetColor(3);
        brush.MakeItReal(w.Grid);
        brush.Activate();
        AssertShowsItsColour(brush);

        // The other kinds have no colour to tell, so they carry no symbol.
        Assert.All(w.Board.CellNotNullIterator().Where(c => c is CellRock or CellEmpty), c => Assert.Null(c.block?.symbolSprite));
    }

    [Fact]
    public void AHeldChainKeepsItsSymbolsAndIsOutlinedThenAPaintBrushRecoloursSymbolsToo()
    {
        List<GridSelection> chains = w.Board.GetConnections(true);
        // The longest connection gives the drag below the most cells to hold.
        List<Cell> cells = chains.OrderByDescending(c => c.Length()).First().GetCells();
        XY first = cells[0].GetGridPosition();
        XY last = cells[^1].GetGridPosition();
        w.Engine.Input.PressPointer(w.ScreenOf(first.x, first.y));
        // This step gives the scene a frame with the pointer down on the first cell before the
        // pointer moves to the last.
        w.Step();
        w.Engine.Input.SetPointer(w.ScreenOf(last.x, last.y));
        w.Step(3);

        List<Cell> held = [.. Coloured().Where(c => c.IsSelected())];
        Assert.True(held.Count >= 2);
        foreach (Cell cell in held)
        {
            AssertShowsItsColour(cell);
            Assert.True(cell.block!.outlineSprite!.enabled, cell + " is held but not outlined");
            // The selection colours stay as designed.
            Assert.Contains(cell.block.TargetColor, new[] { CellColor.SELECTED, CellColor.LINE_SELECTED });
        }
        Assert.All(Coloured().Where(c => !c.IsSelected()), c => Assert.False(c.block!.outlineSprite!.enabled));

        // The brush repaints the board while the chain is still held.
        int other = (held[0].GetColor() + 1) % 4;
        // The new colour must differ from the held one, or the repaint would prove nothing: 1
        // becomes 2, and 3 wraps round to 0.
        w.Grid.SetCurrentCellsToColor(other);
        w.Step();
        Assert.All(Coloured(), c => Assert.Equal(other, c.GetColor()));
        Assert.All(Coloured(), AssertShowsItsColour);

        w.Engine.Input.ReleasePointer(w.Engine.Input.mousePosition);
        w.Step();
        // Releasing may set the chain off, so cells still selected or exploding are left out.
        Assert.All(Coloured().Where(c => !c.IsSelected() && !c.IsExploding()), c => Assert.False(c.block!.outlineSprite!.enabled));
    }

    [Fact]
    public void SwitchingTheAssistDuringPlayRepaintsTheBoardAtOnce()
    {
        PlayerOptions.Apply(w.Engine, new PlayerOptions { colorAssist = false });
        w.Step(2);
        foreach (Cell cell in Coloured())
        {
            // Switching off disables the symbol sprite but keeps it, so it is still there to be
            // enabled again below.
            Assert.False(cell.block!.symbolSprite!.enabled);
            Assert.Equal(CellColor.LEVELS[cell.GetColor()], cell.block.TargetColor);
        }
        PlayerOptions.Apply(w.Engine, new PlayerOptions { colorAssist = true });
        w.Step(2);
        Assert.All(Coloured(), AssertShowsItsColour);
    }

    [Fact]
    public void AWhiteBlockWearsTheGlossALightColourNeeds()
    {
        Cell cell = Coloured().First(c => c is CellBasic);
        // The last entry of LEVELS is the white one. No frame is stepped before the check, so the
        // gloss has to follow within SetColor itself.
        cell.SetColor(CellColor.LEVELS.Length - 1);
        Assert.True(cell.block!.lightGlossSprite!.enabled);
        cell.SetColor(0);
        Assert.False(cell.block.lightGlossSprite.enabled);
    }
}
