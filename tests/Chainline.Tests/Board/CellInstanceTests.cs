/*
 * Checks how a cell's visual changes over time, by stepping a headless BoardWorld and reading
 * transforms, alphas and emitter counts. Real supplies a cell that is already activated and has a
 * visual from the templates, and the tests then act on the cell or directly on its CellInstance.
 * Expected values are worked out in frame units, of which half a second holds 20, so the results
 * depend on the length of the step as well as on the number of steps.
 */
using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Tests.TestSupport;

namespace Chainline.Tests.Board;

/// <summary>The cell view's own behaviour: easing, fading, debris, hiding, wobble, self-destruction.</summary>
public sealed class CellInstanceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's cells or
    /// log.
    /// </summary>
    private readonly BoardWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AFadingVisualStopsChangingItsAlphaOnceItIsGone()
    {
        CellBasic cell = world.Real<CellBasic>();
        world.Step(30);
        cell.Remove();
        SpriteRenderer body = cell.block!.allSpriteRenderers![0];

        world.Step();
        // The fade takes 0.2 of full opacity per frame unit.
        Assert.Equal(1f - 0.2f * BoardWorld.FRAME * ObjectInstance.GLOBAL_TIME_FACTOR, body.alpha, 4);
        // At 0.2 per frame unit the alpha runs out after five units, so ten more steps are well
        // past the end. It may finish slightly below zero, and must then stay put.
        world.Step(10);
        float faded = body.alpha;
        Assert.True(faded <= 0f);
        world.Step(10);
        Assert.Equal(faded, body.alpha);
    }

    /// <summary>
    /// The count is ten times the amount: 0.2 gives 2 and 1 gives 10, while 0.05 comes to half a
    /// particle and gives none.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 2)]
    [InlineData(1f, 10)]
    [InlineData(0.05f, 0)]
    public void DebrisBursts(float amount, int particles)
    {
        CellInstance view = world.Real<CellBasic>().block!;
        // A first burst leaves live particles behind, without which the restart could not be told
        // from a simple addition.
        view.ThrowDebris(3f);
        int before = view.DebrisEmitter!.totalEmitted;
        view.ThrowDebris(amount);
        Assert.Equal(before + particles, view.DebrisEmitter.totalEmitted);
        // The burst restarts the emitter: the earlier particles are gone.
        Assert.Equal(particles, view.DebrisEmitter.particleCount);
    }

    [Fact]
    public void DebrisTakesTheCellsColour()
    {
        CellBasic cell = world.Real<CellBasic>(colorIndex: 5);
        Assert.Equal(CellColor.CYAN, cell.block!.DebrisEmitter!.startColor);
        Assert.Same(cell.block.transform, cell.block.DebrisEmitter.transform.parent);
    }

    [Fact]
    public void HidingSpritesLeavesExactlyTheExcludedOnes()
    {
        CellInstance view = world.Real<CellBomb>().block!;
        List<SpriteRenderer> all = view.allSpriteRenderers!;
        view.HideSprites([all[0], all[2]]);
        // The bomb's colour-assist symbol and outline (its last two pictures) start hidden with the assist off.
        Assert.Equal([true, false, true, false, false], all.Select(s => s.enabled));
        // Null means that nothing is excluded, so the two spared before are hidden as well.
        view.HideSprites(null);
        Assert.All(all, s => Assert.False(s.enabled));
    }

    [Fact]
    public void ShakeOffStraightensAtOnceHintOffLeavesTheAngle()
    {
        CellInstance view = world.Real<CellBasic>().block!;
        view.Shake(true);
        world.Step(7);
        Assert.NotEqual(0f, view.transform.localEulerAngles.Z);
        Assert.InRange(Math.Abs(view.transform.localEulerAngles.Z), 0f, 2f);
        // The angle is read without a step in between, so the straightening has to happen inside
        // the call.
        view.Shake(false);
        Assert.Equal(Vector3.Zero, view.transform.localEulerAngles);

        view.Hint(true);
        world.Step(7);
        float angle = view.transform.localEulerAngles.Z;
        Assert.NotEqual(0f, angle);
        // The view keeps whatever angle the wobble had reached, and five more frames must not
        // change it.
        view.Hint(false);
        world.Step(5);
        Assert.Equal(angle, view.transform.localEulerAngles.Z);
    }

    [Fact]
    public void PositionEasesAFifthPerFrameUnitAndNeverPassesItsTarget()
    {
        CellBasic cell = world.Real<CellBasic>();
        cell.SetPosition(new Vector2(5f, 0f));
        world.Step();
        Assert.Equal(1f, cell.block!.transform.position.X, 4);

        // A frame of half a second (20 frame units) lands on the target instead of flying past it.
        world.engine.Step(0.5f);
        // Without a limit, the remaining gap of 4 times 0.2 times 20 units would add 16 and put
        // the cell at 17.
        Assert.Equal(5f, cell.block.transform.position.X, 4);
    }

    [Fact]
    public void AVisualWithoutCellGoesQuietlyAndADestroyedVisualMarksItsCell()
    {
        // This visual comes straight from the template with no cell attached, so it has to destroy
        // itself on its first frame, and without a warning.
        GameObject orphan = BlockTemplatesLoad("Blocks/BlockCell");
        world.Step();
        Assert.True(orphan.destroyed);
        Assert.Empty(world.log.Messages(LogLevel.Warning));

        CellBasic cell = world.Real<CellBasic>();
        // No step follows, so the cell must learn of the loss during the destruction itself.
        world.engine.Destroy(cell.block!.gameObject);
        Assert.Equal(CellStatus.DESTROYED, cell.GetStatus());
        Assert.False(cell.IsReal());
    }

    [Fact]
    public void IsAnimatingWhileFarFromTheTargetScale()
    {
        CellInstance view = world.Real<CellBasic>().block!;
        Assert.True(view.IsAnimating());
        // Sixty frames are enough for the scale to come close to its target, which ends the
        // animation.
        world.Step(60);
        Assert.False(view.IsAnimating());
    }

    private GameObject BlockTemplatesLoad(string path) => world.engine.Resources.Load(path)!.Instantiate(world.engine);
}
