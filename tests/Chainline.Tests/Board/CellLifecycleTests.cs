/*
 * Follows a cell through its statuses, from inactive to active, selected, removing or exploding,
 * and finally destroyed, and checks what its visual does at each change. A cell is made real in a
 * BoardWorld, driven through calls such as Activate, Select, Remove and Hit, and the world is
 * stepped between them. Status, target colour and depth change within the call, while scale, shown
 * colour and the end of the visual need frames to pass. Many checks are therefore made once right
 * after a call and again after stepping.
 */
using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

/// <summary>The status machine of a cell with a real visual from the templates, in a headless engine.</summary>
public sealed class CellLifecycleTests : IDisposable
{
    private readonly BoardWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The first renderer stands for the whole visual; the tests compare it with an earlier
    /// reading, not with a fixed number. The cell must still have its visual.
    /// </summary>
    private static int Depth(Cell cell) => cell.block!.allSpriteRenderers![0].sortingOrder;

    [Fact]
    public void MadeRealTheVisualIsInvisibleAtItsPlaceInItsColourAndStaysSoUntilActivated()
    {
        // Colour and position are set while there is no visual yet, so MakeItReal has to carry
        // them over when it creates one.
        var cell = new CellBasic();
        cell.SetColor(2);
        cell.SetPosition(new Vector2(1.5f, -2f));
        cell.MakeItReal(world.gameGrid);

        Assert.True(cell.IsReal());
        Assert.Same(world.gameGrid.transform, cell.block!.transform.parent);
        Assert.Equal(new Vector3(1.5f, -2f, 0f), cell.block.transform.position);
        Assert.Equal(new Vector3(0f, 0f, 1f), cell.block.transform.localScale);
        Assert.Equal(CellColor.RED, cell.block.coloredSprite!.color);

        // Thirty frames would be ample for growing, so a scale still at 0 shows that only
        // activation starts it.
        world.Step(30);
        Assert.Equal(CellStatus.INACTIVE, cell.GetStatus());
        Assert.Equal(0f, cell.block.transform.localScale.X);
        Assert.Equal(new Vector3(1.5f, -2f, 0f), cell.block.transform.position);
    }

    [Fact]
    public void ActivatedTheVisualGrowsToTheDefaultScaleWithoutOvershooting()
    {
        CellBasic cell = world.Real<CellBasic>(activate: false);
        cell.Activate();
        Assert.Equal(CellStatus.ACTIVE, cell.GetStatus());

        float largest = 0f;
        float previous = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            world.Step();
            float scale = cell.block!.transform.localScale.X;
            // Comparing each frame with the one before catches a dip that the final value would
            // hide.
            Assert.True(scale >= previous, "the growth never turns back");
            largest = Math.Max(largest, scale);
            previous = scale;
        }
        Assert.True(largest <= Cell.DEFAULT_SCALE);
        // The scale eases up from below, so it may end a little short of the default but not
        // beyond it.
        Assert.InRange(previous, Cell.DEFAULT_SCALE - 0.01f, Cell.DEFAULT_SCALE);
    }

    [Fact]
    public void ActivatingACellWithoutVisualIsLoggedAndChangesNothing()
    {
        var cell = new CellBasic();
        cell.Activate();
        Assert.Equal(CellStatus.INACTIVE, cell.GetStatus());
        Assert.True(world.log.Contains(LogLevel.Error, "Attempt to activate a non-existing cell"));
    }

    [Fact]
    public void SelectionLooksAndDepth()
    {
        CellBasic cell = world.Real<CellBasic>(colorIndex: 4);
        world.Step(60);
        int depth = Depth(cell);

        // The argument picks one of two selected looks: true gives a pale tint and shaking, false
        // gives plain green and stillness. The status is the same for both.
        cell.Select(true);
        Assert.Equal(CellStatus.SELECTED, cell.GetStatus());
        Assert.Equal(new Color(0.8f, 1f, 0.5f, 1f), cell.block!.TargetColor);
        Assert.True(cell.block.IsShaking);
        Assert.Equal(Cell.SELECTED_SCALE, cell.block.TargetScale.X);
        Assert.Equal(depth + 10, Depth(cell));

        cell.Select(false);
        Assert.Equal(CellStatus.SELECTED, cell.GetStatus());
        Assert.Equal(new Color(0f, 1f, 0f, 1f), cell.block.TargetColor);
        Assert.False(cell.block.IsShaking);
        // The depth rises by 10 only once, although the cell has now been selected twice in a row;
        // otherwise Deselect could not bring it back to where it was.
        Assert.Equal(depth + 10, Depth(cell));

        world.Step(60);
        Assert.InRange(cell.block.transform.localScale.X, 0.99f, 1f);

        cell.Deselect();
        Assert.Equal(CellStatus.ACTIVE, cell.GetStatus());
        Assert.Equal(CellColor.ORANGE, cell.block.TargetColor);
        Assert.Equal(depth, Depth(cell));
        world.Step(60);
        // Now the scale comes down from 1, so it ends slightly above its target instead of below.
        Assert.InRange(cell.block.transform.localScale.X, 0.9f, 0.91f);
        // The shown colour eases towards its target too, which is why it is compared to two
        // decimals only.
        Assert.Equal(CellColor.ORANGE.g, cell.block.coloredSprite!.color.g, 2);
    }

    [Fact]
    public void ANewColourOfASelectedCellWaitsForTheDeselection()
    {
        CellBasic cell = world.Real<CellBasic>();
        cell.Select(false);
        cell.SetColor(2);
        // The new colour is stored at once, but the visual keeps the selection's colour until
        // Deselect applies the stored one.
        Assert.Equal(CellColor.RED, cell.defaultColor);
        Assert.Equal(CellColor.SELECTED, cell.block!.TargetColor);
        cell.Deselect();
        Assert.Equal(CellColor.RED, cell.block.TargetColor);
    }

    [Fact]
    public void RemovingAShownCellGrowsItAndDestroysTheVisualOneSecondLater()
    {
        CellBasic cell = world.Real<CellBasic>();
        world.Step(30);
        int depth = Depth(cell);
        cell.Select(false);

        cell.Remove();
        Assert.Equal(CellStatus.REMOVING, cell.GetStatus());
        Assert.Equal(1.8f, cell.block!.TargetScale.X);
        // Measured from the unselected depth: selection had raised the cell by 10, and removal
        // takes it to 20 so that the growing visual lies above selected cells.
        Assert.Equal(depth + 20, Depth(cell));

        // A second removal must change nothing; raising the depth again would show up here.
        cell.Remove();
        Assert.Equal(depth + 20, Depth(cell));

        // The two waits bracket the delay: at 0.9 seconds the visual is still there, at 1.05 it is
        // gone.
        world.StepSeconds(0.9f);
        Assert.True(cell.IsReal());
        world.StepSeconds(0.15f);
        Assert.False(cell.IsReal());
        Assert.Equal(CellStatus.DESTROYED, cell.GetStatus());
    }

    [Fact]
    public void RemovingAnInactiveCellDropsItAtOnceAndItsVisualGoesOnTheNextFrame()
    {
        CellBasic cell = world.Real<CellBasic>(activate: false);
        cell.Remove();
        Assert.Equal(CellStatus.DESTROYED, cell.GetStatus());
        Assert.Equal(0f, cell.block!.TargetScale.X);
        // The status is already final while the visual still exists. Its next update finds the
        // destroyed cell, logs the warning and removes itself.
        Assert.True(cell.IsReal());

        world.Step();
        Assert.False(cell.IsReal());
        Assert.Single(world.log.Messages(LogLevel.Warning), "Attempt to call 'Update' from a destroyed item. Auto destroy!");
    }

    [Fact]
    public void AnExplodingCellHidesItsSpritesAndIsDestroyedOneSecondLater()
    {
        CellBasic cell = world.Real<CellBasic>();
        world.Step(30);
        // Selecting with true sets the cell shaking, so the check below shows that exploding stops
        // it.
        cell.Select(true);
        int emitted = cell.block!.DebrisEmitter!.totalEmitted;

        cell.Hit(1, 0, null);
        Assert.Equal(CellStatus.EXPLODING, cell.GetStatus());
        Assert.False(cell.block.IsShaking);
        Assert.All(cell.block.allSpriteRenderers!, s => Assert.False(s.enabled));
        Assert.Equal(emitted + 10, cell.block.DebrisEmitter.totalEmitted);

        world.StepSeconds(1.05f);
        Assert.Equal(CellStatus.DESTROYED, cell.GetStatus());
        Assert.False(cell.IsReal());

        // A cell whose visual is gone leaves it alone.
        cell.Select(true);
        // Moving or hitting the cell now has no visual to work on, so these calls must neither
        // throw nor revive the status.
        cell.SetPosition(new Vector2(3, 3));
        cell.Hit(999, 0, null);
        Assert.Equal(CellStatus.DESTROYED, cell.GetStatus());
    }

    [Fact]
    public void DamageLeavesASelectedCellActive()
    {
        CellRock rock = world.Real<CellRock>();
        rock.Select(false);
        // A rock breaks on its third hit, so one hit leaves it a health of 2, and the damage also
        // ends the selection.
        rock.Hit(1, 0, null);
        Assert.Equal(CellStatus.ACTIVE, rock.GetStatus());
        Assert.Equal(2f, rock.GetHealth());
    }

    [Fact]
    public void AMissingTemplateIsAnError()
    {
        // This world has no templates registered. It is separate from the shared one, so the test
        // has to dispose of it itself, even when an assertion fails.
        var bare = new BoardWorld(registerTemplates: false);
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => new CellBasic().MakeItReal(bare.gameGrid));
            Assert.Equal("Couldn't load the prefab with name BlockCell", error.Message);
        }
        finally
        {
            bare.Dispose();
        }
    }
}
