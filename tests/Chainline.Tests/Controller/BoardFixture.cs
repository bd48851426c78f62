using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Scenes.Templates;

namespace Chainline.Tests.Controller;

/// <summary>
/// A headless game board: an engine with a fixed seed, the block templates, a camera at its working size,
/// a board controller and a game manager that has not started its own flow (its first frame is skipped),
/// so tests drive the board directly. One frame is 1/40 s: exactly one frame unit.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public const float Frame = HeadlessGame.FRAME;

    private readonly HeadlessGame game;

    public BoardFixture(int level = 1, GameMode mode = GameMode.NORMAL, ulong seed = 7)
    {
        game = new HeadlessGame(seed, rethrowErrors: true);
        Engine = game.engine;
        Log = game.log;
        Data = new DirectoryInfo(game.dataDirectory);
        BlockTemplates.Register(Engine);
        var camObject = new GameObject(Engine, "Camera");
        camObject.transform.localPosition = new Vector3(0, 0, -10);
        Camera = camObject.AddComponent<Camera>();
        Camera.orthographicSize = 5.795547f;
        var boardObject = new GameObject(Engine, "Board");
        Grid = boardObject.AddComponent(new GameGrid { cam = Camera });
        new GameObject(Engine, "Mouse").AddComponent(new MouseHandler { gameGrid = Grid });
        var gmObject = new GameObject(Engine, "GameManager");
        Game = gmObject.AddComponent(new GameManager { gameGrid = Grid, gameMode = mode, level = level });
        // The manager's own start (a one-second pause, then a new board) is not what these tests look at.
        Game.initialized = true;
        Game.stats = new GameStats(mode);
        Game.stats.SetStartTime();
    }

    public GameEngine Engine { get; }

    public CaptureSink Log { get; }

    public Camera Camera { get; }

    public GameGrid Grid { get; }

    public GameManager Game { get; }

    public DirectoryInfo Data { get; }

    public Grid Board => Grid.grid!;

    public void Step(int frames = 1) => game.Step(frames);

    /// <summary>Runs frames until every cell of the board is shown (and the board is settled).</summary>
    public void Settle(int frames = 120) => Step(frames);

    /// <summary>Screen pixel of the centre of a board place.</summary>
    public Vector2 ScreenOf(int x, int y) => HeadlessGame.ScreenOf(Grid, Camera, x, y);

    /// <summary>Replaces the board with cells written as text (see <see cref="Boards"/>), all shown.</summary>
    public void Lay(string[] rows)
    {
        Grid g = Boards.Parse(rows);
        Grid.grid?.Destroy(null);
        Grid.grid = g;
        foreach (Cell c in g.CellNotNullIterator())
        {
            c.MakeItReal(Grid);
            c.Activate();
        }
    }

    /// <summary>Hits every cell of a row (or a column) as a chain spanning it would, without scoring.</summary>
    public void Explode(int? row = null, int? column = null)
    {
        foreach (Cell cell in Board.CellNotNullIterator().ToArray())
        {
            XY p = cell.GetGridPosition();
            if (p.y == row || p.x == column)
            {
                cell.Hit(1, 1, null);
            }
        }
    }

    public void Press(int x, int y)
    {
        Engine.Input.PressPointer(ScreenOf(x, y));
        Step();
    }

    public void MoveTo(int x, int y)
    {
        Engine.Input.SetPointer(ScreenOf(x, y));
        Step();
    }

    public void Release()
    {
        Engine.Input.ReleasePointer(Engine.Input.mousePosition);
        Step();
    }

    public void Dispose() => game.Dispose();
}
