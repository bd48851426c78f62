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
    public const float FRAME = 1f / 60f;

    private readonly string dataDirectory;
    private long ticks = 1_000_000_000L;

    public BoardWorld(bool registerTemplates = true)
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "chainline-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDirectory);
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory });
        engine.RethrowErrors = true;
        engine.Log.AddSink(log);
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

    public CaptureSink log { get; } = new();

    public GameGrid gameGrid { get; }

    /// <summary>Moves the wall clock forward.</summary>
    public void AdvanceWallClock(TimeSpan span) => ticks += span.Ticks;

    public void Step(int frames = 1, float seconds = FRAME)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Step(seconds);
        }
    }

    /// <summary>Steps frames of game time until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FRAME);
        Step(frames);
    }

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

    public void Dispose()
    {
        WallClock.Override(null);
        try
        {
            Directory.Delete(dataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
