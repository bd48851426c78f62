/*
 * Checks how likely each kind of cell is to appear and what each kind does when it is hit. The
 * chance tests build a GameManager through Game with a chosen mode, level and clock, then ask a
 * cell for its chances at a grid position. The hit tests take a real cell from the BoardWorld and
 * read its sprites, animator and debris through CellInstanceView. Emitted counts are running
 * totals, so they are read before a hit and compared as differences.
 */
using System.Numerics;
using Chainline.Board;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

/// <summary>Appearance chances and the kinds' own visual steps.</summary>
public sealed class CellKindTests : IDisposable
{
    private readonly BoardWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A running game manager whose clock shows <paramref name="time"/> seconds.</summary>
    private GameManager Game(GameMode mode = GameMode.NORMAL, int level = 1, float time = 60f)
    {
        GameManager game = new GameObject(world.engine, "gm").AddComponent<GameManager>();
        // The manager is only a source of values here; disabled, it does not run its own frame
        // updates when the world is stepped.
        game.enabled = false;
        game.gameMode = mode;
        game.level = level;
        game.stats = new GameStats(mode);
        // The start time has to be set before the world is stepped below, or the seconds played
        // would not be counted from it.
        game.stats.SetStartTime();
        // Normal mode counts down from the initial time; the other modes count the seconds played.
        if (mode == GameMode.NORMAL)
        {
            game.initialTime = time;
        }
        else
        {
            // Time played can't be assigned, so the world is really run for that long.
            world.StepSeconds(time);
        }
        return game;
    }

    /// <summary>
    /// The second value is the chance away from corners, at level 5 with 60 seconds on the clock.
    /// </summary>
    public static TheoryData<CellType, float> AwayFromCorners => new()
    {
        { CellType.BASIC, 1f },
        { CellType.EMPTY, 1f },
        { CellType.BOMB, 0.25f },
        { CellType.ROCK, 0.1f },
        { CellType.TUNNEL_H, 0.05f },
        { CellType.TUNNEL_V, 0.05f },
        { CellType.ITEM_FRUIT, 0.2f },
        { CellType.ITEM_THOR_HAMMER, 0.01f },
        { CellType.ITEM_EXTRA_TIME, 0.008f },
        { CellType.ITEM_PAINT_BRUSH, 0.00125f },
        { CellType.ITEM_RAINBOW, 0.0015f },
    };

    [Theory]
    [MemberData(nameof(AwayFromCorners))]
    public void ChancesAtCornersAndElsewhere(CellType type, float elsewhere)
    {
        // Level 5 is needed because brushes and rainbows have no chance below it, and the default
        // 60 seconds keep extra time at its ordinary 0.008.
        GameManager game = Game(level: 5);
        var grid = new Grid(4, 5);
        Cell cell = Cell.InstantiateByType(type);
        // Items are the kinds that connect to nothing, except the empty cell, which also has to be
        // told apart because it keeps its chance of 1 in corners.
        bool item = cell.ConnectionType == CellConnection.VOID && type != CellType.EMPTY;
        foreach (XY corner in new[] { new XY(0, 0), new XY(3, 0), new XY(0, 4), new XY(3, 4) })
        {
            Assert.Equal(item ? 0f : elsewhere, cell.GetChances(game, grid, corner));
        }
        // Two edges, the interior and a place next to a corner. In a grid 4 wide and 5 high, (3,
        // 3) lies just short of the corner (3, 4), so mixing up width and height would show.
        foreach (XY place in new[] { new XY(1, 0), new XY(0, 2), new XY(2, 2), new XY(3, 3) })
        {
            Assert.Equal(elsewhere, cell.GetChances(game, grid, place));
        }
    }

    /// <summary>
    /// Below 20 seconds the chance is five times 0.008, written as the float product because the
    /// comparison is exact; at 20 itself it is already back to 0.008. Time trial gives 0 at either
    /// time. In versus the clock counts up, so it is the first 20 seconds that are favoured.
    /// </summary>
    [Theory]
    [InlineData(GameMode.NORMAL, 19.5f, 0.040000003f)]
    [InlineData(GameMode.NORMAL, 20f, 0.008f)]
    [InlineData(GameMode.NORMAL, 45f, 0.008f)]
    [InlineData(GameMode.TIME_TRIAL, 5f, 0f)]
    [InlineData(GameMode.TIME_TRIAL, 30f, 0f)]
    [InlineData(GameMode.VERSUS, 5f, 0.040000003f)]
    [InlineData(GameMode.VERSUS, 25f, 0.008f)]
    public void ExtraTimeIsLikelierWhenTheClockShowsLessThanTwentySeconds(GameMode mode, float time, float expected)
    {
        GameManager game = Game(mode, time: time);
        Assert.Equal(expected, new CellItemExtraTime().GetChances(game, new Grid(3, 3), new XY(1, 1)));
    }

    /// <summary>
    /// Levels 4 and 5 sit on either side of the change, and 12 shows that the chance does not grow
    /// further by then.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(4, 0f, 0f)]
    [InlineData(5, 0.00125f, 0.0015f)]
    [InlineData(12, 0.00125f, 0.0015f)]
    public void BrushesAppearFromTheSecondStageOn(int level, float brush, float rainbow)
    {
        GameManager game = Game(level: level);
        Assert.Equal(brush, new CellItemPaintBrush().GetChances(game, new Grid(3, 3), new XY(1, 1)));
        Assert.Equal(rainbow, new CellItemRainbow().GetChances(game, new Grid(3, 3), new XY(1, 1)));
    }

    [Fact]
    public void ARockCracksWithEachHitAndBurstsOnTheThird()
    {
        CellRock rock = world.Real<CellRock>(colorIndex: 2);
        CellInstanceView view = new(rock);
        // The rock was given colour index 2 but is still drawn white, so its picture is not
        // tinted.
        Assert.Equal(CellColor.WHITE, rock.block!.TargetColor);
        Assert.Equal("blocks/rock_0", view.Child("block_rock").sprite!.art);

        string[] expected = ["blocks/rock_1", "blocks/rock_2"];
        for (int hit = 0; hit < 2; hit++)
        {
            // Read again for each hit, since the total keeps growing; a hit that only cracks the
            // rock throws 2 particles.
            int emitted = view.Emitted;
            rock.Hit(1, 0, null);
            Assert.Equal(CellStatus.ACTIVE, rock.GetStatus());
            Assert.Equal(expected[hit], view.Child("block_rock").sprite!.art);
            Assert.Equal(emitted + 2, view.Emitted);
        }
        Assert.Equal(["Explode", "Explode"], view.Animator.firedTriggers);

        int before = view.Emitted;
        // The third hit uses up the health: the rock picture gives way to the dust, and a full
        // burst of 10 particles replaces the 2.
        rock.Hit(1, 0, null);
        Assert.Equal(CellStatus.EXPLODING, rock.GetStatus());
        Assert.Equal(50, rock.Score);
        Assert.False(view.Child("block_rock").enabled);
        Assert.True(view.Child("dust").enabled);
        Assert.Equal(before + 10, view.Emitted);
        Assert.Equal(3, view.Animator.firedTriggers.Count);

        // The rock is already exploding, so a further hit must not fire the trigger a fourth time.
        rock.Hit(1, 0, null);
        Assert.Equal(3, view.Animator.firedTriggers.Count);
    }

    [Fact]
    public void ABombHidesEverythingButItsPuffingSmoke()
    {
        CellBomb bomb = world.Real<CellBomb>();
        CellInstanceView view = new(bomb);
        bool called = false;
        // The bomb does not call back during the hit, unlike the brushes and plain cells, which do
        // so before Hit returns.
        bomb.Hit(1, 0, () => called = true);

        Assert.False(called);
        SpriteRenderer smoke = view.Animator.GetComponent<SpriteRenderer>()!;
        Assert.Equal(["Explode"], view.Animator.firedTriggers);
        // Exactly one renderer, the one on the animator's object, may stay enabled.
        Assert.All(bomb.block!.allSpriteRenderers!, s => Assert.Equal(ReferenceEquals(s, smoke), s.enabled));
        Assert.Equal(10, view.Emitted);

        world.Step(3);
        Assert.True(smoke.alpha > 0.5f, "the puff shows while the rest is gone");
        Assert.True(smoke.transform.localScale.X > 0.6f);
    }

    [Fact]
    public void BrushesAndPlainCellsHandOverAtOnceWhenTheyExplode()
    {
        CellItemPaintBrush brush = world.Real<CellItemPaintBrush>(colorIndex: 3);
        GameItem? given = null;
        // The item is fetched inside the callback, so it has to be ready with the cell's colour at
        // the moment of the handover.
        brush.Hit(1, 0, () => given = brush.GetItem());
        Assert.Equal(GameItemType.PAINTBRUSH_COLOR, given!.GetItemType());
        Assert.Equal(3, given.GetData());

        int calls = 0;
        world.Real<CellItemRainbow>().Hit(1, 0, () => calls++);
        world.Real<CellBasic>().Hit(1, 0, () => calls++);
        // This tunnel was never made real, so the callback must not depend on a visual.
        new CellTunnelV().Hit(1, 0, () => calls++);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void AFruitPicksOneOfItsPicturesWhenMadeReal()
    {
        var seen = new HashSet<int>();
        // Forty fruits give all four pictures room to turn up, and each fruit must agree with
        // itself on index, item data and sprite.
        for (int i = 0; i < 40; i++)
        {
            CellItemFruit fruit = world.Real<CellItemFruit>();
            int index = fruit.FruitIndex;
            Assert.InRange(index, 0, 3);
            Assert.Equal(index, fruit.GetItem()!.GetData());
            Assert.Equal("items/fruit_" + index, new CellInstanceView(fruit).Child("Item").sprite!.art);
            seen.Add(index);
        }
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void AFruitWithoutPicturesKeepsIndexZero()
    {
        Assert.Equal(0, new CellItemFruit().FruitIndex);
        // Registering the same path again replaces the normal fruit template with one whose
        // renderer list is empty, so there is no picture to choose from.
        world.engine.Resources.RegisterTemplate("Blocks/BlockItemFruit", new Prefab("bare", (e, p) =>
        {
            var root = new GameObject(e, "bare", p);
            root.AddComponent(new Chainline.Controller.CellInstance { allSpriteRenderers = [] });
            return root;
        }));
        var bare = new CellItemFruit();
        bare.MakeItReal(world.gameGrid);
        Assert.Equal(0, bare.FruitIndex);
        Assert.Equal(0, bare.GetItem()!.GetData());
    }

    /// <summary>Reads the parts of a cell's visual that the kinds drive.</summary>
    private sealed class CellInstanceView(Cell cell)
    {
        /// <summary>
        /// Finds a direct part of the visual by name; a wrong name fails the test at once, as the
        /// result is dereferenced without a check.
        /// </summary>
        public SpriteRenderer Child(string name) =>
            cell.block!.transform.Find(name)!.gameObject.GetComponent<SpriteRenderer>()!;

        public Animator Animator => cell.block!.gameObject.GetComponentInChildren<Animator>()!;

        public int Emitted => cell.block!.DebrisEmitter!.totalEmitted;
    }
}
