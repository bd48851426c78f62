using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Scenes.Templates;

namespace Chainline.Tests.TestSupport;

/// <summary>
/// A headless engine with the block templates registered, a board controller object to hang cell
/// visuals under, a captured log and a settable wall clock. Dispose restores the real clock.
/// </summary>
public sealed class BoardWorld : IDisposable
{
    public const float FRAME = HeadlessGame.FRAME;

    private readonly HeadlessGame game = new(rethrowErrors: true);
    private long ticks = 1_000_000_000L;

    public BoardWorld(bool registerTemplates = true)
    {
        engine = game.engine;
        if (registerTemplates)
        {
            BlockTemplates.Register(engine);
        }
        gameGrid = new GameObject(engine, "GameGrid").AddComponent<GameGrid>();
        // Only the object matters here (visuals hang under it); the controller's own frame step stays off.
        gameGrid.enabled = false;
        WallClock.Override(() => ticks);
    }

    public GameEngine engine { get; }

    public CaptureSink log => game.log;

    public GameGrid gameGrid { get; }

    /// <summary>Moves the wall clock forward.</summary>
    public void AdvanceWallClock(TimeSpan span) => ticks += span.Ticks;

    public void Step(int frames = 1) => game.Step(frames);

    /// <summary>Steps frames of game time until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds) => game.StepSeconds(seconds);

    /// <summary>A cell of a type and colour with its visual, activated unless asked otherwise.</summary>
    public T Real<T>(int colorIndex = 0, bool activate = true) where T : Cell, new()
    {
        var cell = new T();
        cell.SetColor(colorIndex);
        cell.MakeItReal(gameGrid);
        if (activate)
        {
            cell.Activate();
        }
        return cell;
    }

    /// <summary>Makes every cell of a board real and active.</summary>
    public Grid RealBoard(Grid grid)
    {
        foreach (Cell cell in grid.CellNotNullIterator())
        {
            cell.MakeItReal(gameGrid);
            cell.Activate();
        }
        return grid;
    }

    public void Dispose() => game.Dispose();
}
